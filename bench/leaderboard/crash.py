#!/usr/bin/env python3
"""Crash safety: kill -9 the leaderboard service under full write load, again and again, and check that every
write it acknowledged with 200 is there after each restart.

  crash.py --database sqlite|postgres [--kills 20] [--workers 48] [--users 480]

A pool of threads sends sendhiscore (each user's score one higher than their last) and changeusername (a new
name each time) as fast as the service answers. Each user belongs to one thread, so a user has at most one
write in flight. After each kill the service is restarted on the same data and the database is read: a user's
best must be at least the last acknowledged score (and at most the last sent), and their name the last
acknowledged one or the one still in flight at the kill. SQLite gets PRAGMA integrity_check after every
restart; PostgreSQL gets pg_amcheck of heap and indexes. Prints the counts; exits 1 on any loss.
"""
import argparse, hashlib, http.client, json, os, random, signal, sqlite3, subprocess, sys, tempfile, threading, time

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
HEADERS = {"Content-type": "application/json; charset=UTF-8", "X-HTTP-Method-Override": "POST"}


def free_port():
    import socket
    s = socket.socket()
    s.bind(("127.0.0.1", 0))
    port = s.getsockname()[1]
    s.close()
    return port


class UserState:
    __slots__ = ("secret", "hash", "sent_score", "acked_score", "acked_name", "inflight_name", "names")

    def __init__(self, secret):
        self.secret = secret
        self.hash = hashlib.sha256(secret.encode()).hexdigest().upper()
        self.sent_score = 0
        self.acked_score = 0
        self.acked_name = None
        self.inflight_name = None
        self.names = 0


class Load:
    def __init__(self, port, users, workers):
        self.port = port
        self.users = users
        self.workers = workers
        self.stop = threading.Event()
        self.running = threading.Event()
        self.running.set()
        self.idle = threading.Semaphore(0)
        self.acked = 0
        self.failed = 0
        self.lock = threading.Lock()

    def run(self):
        self.threads = [threading.Thread(target=self.worker, args=(i,), daemon=True) for i in range(self.workers)]
        for t in self.threads:
            t.start()

    def pause(self):
        """Stops new requests and waits until no request is in flight."""
        self.running.clear()
        for _ in range(self.workers):
            self.idle.acquire()

    def resume(self):
        self.running.set()

    def halt(self):
        self.running.set()
        self.stop.set()
        for t in self.threads:
            t.join()

    def worker(self, index):
        mine = self.users[index::self.workers]
        conn = None
        k = 0
        while not self.stop.is_set():
            if not self.running.is_set():
                # Paused for a check: report idle, wait to be let go.
                self.idle.release()
                self.running.wait()
                continue
            user = mine[k % len(mine)]
            k += 1
            score_call = k % 2 == 0
            if score_call:
                user.sent_score += 1
                path, body = "sendhiscore", {"HighScore": user.sent_score, "UserID": user.secret}
            else:
                user.names += 1
                name = "N%dX%d" % (index, user.names)
                user.inflight_name = name
                path, body = "changeusername", {"UserID": user.secret, "UserName": name}
            try:
                if conn is None:
                    conn = http.client.HTTPConnection("127.0.0.1", self.port, timeout=5)
                conn.request("POST", "/game/pebblegap/" + path, json.dumps(body, separators=(",", ":")), HEADERS)
                response = conn.getresponse()
                response.read()
                ok = response.status == 200
            except (OSError, http.client.HTTPException):
                ok = False
                try:
                    conn.close()
                except Exception:
                    pass
                conn = None
                time.sleep(0.02)
            if ok:
                if score_call:
                    user.acked_score = user.sent_score
                else:
                    user.acked_name = user.inflight_name
                    user.inflight_name = None
                with self.lock:
                    self.acked += 1
            else:
                with self.lock:
                    self.failed += 1


class Service:
    def __init__(self, binary, database, port, log):
        self.args = [binary, "--urls", "http://127.0.0.1:%d" % port, "--database", database,
                     "--address-rate", "0", "--user-rate", "0", "--connections-per-address", "0", "--quiet"]
        self.port = port
        self.log = log
        self.process = None

    def start(self):
        self.process = subprocess.Popen(self.args, stdout=self.log, stderr=self.log)
        deadline = time.time() + 30
        while time.time() < deadline:
            try:
                c = http.client.HTTPConnection("127.0.0.1", self.port, timeout=1)
                c.request("GET", "/healthz")
                if c.getresponse().status == 200:
                    return
            except OSError:
                time.sleep(0.05)
        raise SystemExit("the service did not come up")

    def kill(self):
        os.kill(self.process.pid, signal.SIGKILL)
        self.process.wait()


def register(port, count):
    c = http.client.HTTPConnection("127.0.0.1", port, timeout=10)
    users = []
    for _ in range(count):
        c.request("POST", "/game/pebblegap/registration", '{"Login":""}', HEADERS)
        r = c.getresponse()
        users.append(UserState(json.loads(r.read())["Data"]["ID"]))
    return users


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--database", choices=["sqlite", "postgres"], default="sqlite")
    p.add_argument("--kills", type=int, default=20)
    p.add_argument("--workers", type=int, default=48)
    p.add_argument("--users", type=int, default=480)
    p.add_argument("--seed", type=int, default=1)
    a = p.parse_args()
    random.seed(a.seed)

    work = tempfile.mkdtemp(prefix="pebblegap-crash-")
    binary = os.path.join(work, "bin", "Pebblegap.Leaderboard")
    subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "--nologo", os.path.join(ROOT, "src", "Pebblegap.Leaderboard"),
                    "-o", os.path.dirname(binary)], check=True, stdout=subprocess.DEVNULL)
    pg_port = None
    if a.database == "sqlite":
        database = os.path.join(work, "leaderboard.db")
    else:
        pg_port = free_port()
        subprocess.run([os.path.join(HERE, "pg.sh"), "start", os.path.join(work, "pg"), str(pg_port)], check=True)
        database = "Host=127.0.0.1;Port=%d;Username=pebblegap;Database=pebblegap" % pg_port

    log = open(os.path.join(work, "service.log"), "ab")
    service = Service(binary, database, free_port(), log)
    service.start()
    users = register(service.port, a.users)
    load = Load(service.port, users, a.workers)
    load.run()
    checked = lost = integrity_errors = 0
    try:
        for kill in range(1, a.kills + 1):
            time.sleep(random.uniform(0.5, 3.0))
            acked_before = load.acked
            service.kill()
            # Every request in flight at the kill has now failed or been answered; nothing new starts until the check is done.
            load.pause()
            snapshot = [(u.hash, u.acked_score, u.sent_score, u.acked_name, u.inflight_name) for u in users]
            service.start()
            rows = read_users(a.database, database, work)
            bad = 0
            for h, acked_score, sent_score, acked_name, inflight_name in snapshot:
                best, name = rows.get(h, (None, None))
                if acked_score and (best is None or best < acked_score or best > sent_score):
                    bad += 1
                if acked_name is not None and name not in (acked_name, inflight_name):
                    bad += 1
            errors = integrity(a.database, database, work, pg_port)
            checked += 1
            lost += bad
            integrity_errors += errors
            load.resume()
            print("kill %2d: %7d writes acknowledged so far, %d lost, integrity %s" % (kill, acked_before, bad, "ok" if errors == 0 else "FAILED"), flush=True)
    finally:
        load.halt()
        service.kill()
        if pg_port:
            subprocess.run([os.path.join(HERE, "pg.sh"), "stop", os.path.join(work, "pg")])
    print("%s: %d kills, %d writes acknowledged (%d refused or cut off by the kills), %d acknowledged writes lost, %d integrity errors"
          % (a.database, checked, load.acked, load.failed, lost, integrity_errors))
    subprocess.run(["rm", "-rf", work])
    sys.exit(1 if lost or integrity_errors else 0)


def read_users(kind, database, work):
    if kind == "sqlite":
        db = sqlite3.connect(database)
        rows = {h: (b, n) for h, b, n in db.execute("SELECT hex(secret_hash), best_score, name FROM users")}
        db.close()
        return rows
    out = subprocess.run(["psql", database_url(database), "-At", "-F", "\t", "-c",
                          "SELECT upper(encode(secret_hash, 'hex')), coalesce(best_score, -1), coalesce(name, '') FROM users"],
                         check=True, capture_output=True, text=True).stdout
    rows = {}
    for line in out.splitlines():
        h, b, n = line.split("\t")
        rows[h] = (None if b == "-1" else int(b), n or None)
    return rows


def database_url(conn):
    parts = dict(p.split("=", 1) for p in conn.split(";"))
    return "postgresql://%s@%s:%s/%s" % (parts["Username"], parts["Host"], parts["Port"], parts["Database"])


def integrity(kind, database, work, pg_port):
    if kind == "sqlite":
        db = sqlite3.connect(database)
        result = db.execute("PRAGMA integrity_check").fetchall()
        db.close()
        return 0 if result == [("ok",)] else len(result)
    bin_dir = sorted(d for d in os.listdir("/usr/lib/postgresql"))[-1]
    r = subprocess.run(["/usr/lib/postgresql/%s/bin/pg_amcheck" % bin_dir, "-h", "127.0.0.1", "-p", str(pg_port), "-U", "pebblegap",
                        "--install-missing", "--heapallindexed", "pebblegap"], capture_output=True, text=True)
    return 0 if r.returncode == 0 else 1


if __name__ == "__main__":
    main()
