#!/usr/bin/env python3
"""Fills a migrated leaderboard database (SQLite) with N players, each with a verified and timed best (so each is on
the default board), and writes the secrets of a sample of them, one a line, for board.lua. Secrets are plain strings:
the service keeps only their SHA-256."""
import hashlib, random, sqlite3, sys

path, count, users_file, sample = sys.argv[1], int(sys.argv[2]), sys.argv[3], int(sys.argv[4])
rng = random.Random(24)
db = sqlite3.connect(path)
db.execute("PRAGMA synchronous = OFF")
start = 1_798_000_000_000_000
def rows():
    for i in range(1, count + 1):
        secret = "bench-board-%d" % i
        yield (hashlib.sha256(secret.encode()).digest(), None if i % 3 else "P%d" % i,
               rng.randrange(0, 1_000_000), start + rng.randrange(0, 10**12), start)
db.executemany("INSERT INTO users (secret_hash, name, best_score, best_at, created_at, verified, timed, sends_replays) VALUES (?, ?, ?, ?, ?, 1, 1, 1)", rows())
db.commit()
with open(users_file, "w") as out:
    for i in rng.sample(range(1, count + 1), sample):
        out.write("bench-board-%d\n" % i)
print("seeded %d players" % db.execute("SELECT count(*) FROM users").fetchone()[0])
