#!/usr/bin/env bash
# The service past one machine, on loopback: a durable PostgreSQL, two `serve` instances behind haproxy (its
# configuration is docs/haproxy.cfg), and `verify` processes. Measured through haproxy: getworldtop and sendhiscore
# (rate and latency, wrk), verification throughput with 1, 2 and 4 verifier processes, and kill -9 of one instance
# and of one verifier under load (acknowledged writes and jobs counted afterwards in the database).
# Usage: bench/leaderboard/cluster.sh   (DURATION=10s CONNS=64 THREADS=4 JOBS=96 MINUTES=3) -- every load is bounded and stops by itself.
set -euo pipefail
DURATION=${DURATION:-10s} CONNS=${CONNS:-64} THREADS=${THREADS:-4} JOBS=${JOBS:-96} MINUTES=${MINUTES:-3}
for tool in wrk haproxy psql curl python3; do command -v $tool >/dev/null || { echo "$tool is not installed"; exit 1; }; done
source "$(dirname "$0")/lib.sh"
pids=()
stop_all() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; pids=(); }
trap 'stop_all; cleanup' EXIT
dotnet build -c Release -v q --nologo "$root/bench/Pebblegap.Bench" >/dev/null
benchdll="$root/bench/Pebblegap.Bench/bin/Release/net10.0/Pebblegap.Bench.dll"

pgport=$(port)
"$here/pg.sh" start "$work/pg" "$pgport"
db="Host=127.0.0.1;Port=$pgport;Username=pebblegap;Database=pebblegap;Maximum Pool Size=40"
sql() { psql -h 127.0.0.1 -p "$pgport" -U pebblegap -d pebblegap -Atqc "$1"; }
# Bare scores are listed (--accept-unverified): the write path and its notification are what is measured, and the
# default board lists timed bests only, which wrk's scores never are.
limits=(--accept-unverified --address-rate 0 --user-rate 0 --connections-per-address 0 --registration-rate 0 --replay-rate 0 --verify-queue 100000 --verify-per-address 100000 --verify-per-player 10 --quiet)

export SERVE_A=$(port) SERVE_B=$(port) LB_PORT=$(port)
serve() { "$work/bin/Pebblegap.Leaderboard" serve --database "$db" --urls "http://127.0.0.1:$1" --behind-proxy "${limits[@]}" > "$work/serve-$1.log" 2>&1 & pids+=($!); }
serve "$SERVE_A"; serve_a_pid=${pids[-1]}
serve "$SERVE_B"
wait_for() { for _ in $(seq 600); do curl -sf "$1/healthz" >/dev/null && return 0; sleep 0.1; done; echo "$1 did not answer; $2:"; cat "$2"; exit 1; }
wait_for "http://127.0.0.1:$SERVE_A" "$work/serve-$SERVE_A.log"
wait_for "http://127.0.0.1:$SERVE_B" "$work/serve-$SERVE_B.log"
haproxy -f "$root/docs/haproxy.cfg" -db > "$work/haproxy.log" 2>&1 & pids+=($!)
url=http://127.0.0.1:$LB_PORT
wait_for "$url" "$work/haproxy.log"
echo "== $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg); PostgreSQL $(sql 'SHOW server_version'), haproxy $(haproxy -v | head -1 | cut -d' ' -f3)"

echo "== registering users through haproxy (20 s)"
wrk -t"$THREADS" -c"$CONNS" -d20s -s "$here/registration.lua" "$url" -- "$work/users" | grep -E 'Requests/sec' | sed 's/^/registration: /'
cat "$work/users".* > "$work/users"
echo "users: $(wc -l < "$work/users")"

wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency -s "$here/sendhiscore.lua" "$url" -- "$work/users" "$THREADS" | grep -E 'Requests/sec|50%|99%|Non-2xx|Socket' | sed 's/^/sendhiscore: /'
# After the scores, so the top read is a full one.
wrk -t"$THREADS" -c"$CONNS" -d3s -s "$here/getworldtop.lua" "$url" >/dev/null
wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency -s "$here/getworldtop.lua" "$url" | grep -E 'Requests/sec|50%|99%|Non-2xx|Socket' | sed 's/^/getworldtop: /'

echo "== a best through one instance, seen in the other's top (notification; median of 50)"
python3 - "$SERVE_A" "$SERVE_B" "$work/users" <<'PY'
import http.client, json, sys, time, statistics
a, b, users = int(sys.argv[1]), int(sys.argv[2]), open(sys.argv[3]).read().split()
def call(port, method, body):
    c = http.client.HTTPConnection("127.0.0.1", port, timeout=10)
    c.request("POST", "/game/pebblegap/" + method, body, {"Content-type": "application/json; charset=UTF-8", "X-Forwarded-For": "198.51.100.7"})
    r = c.getresponse(); data = r.read(); c.close(); return r.status, data
took = []
for i in range(50):
    score = 900_000 + i
    assert call(a, "sendhiscore", json.dumps({"HighScore": score, "UserID": users[i]}))[0] == 200
    start = time.perf_counter()
    while score not in [r["Score"] for r in json.loads(call(b, "getworldtop", "{}")[1])["Data"]]:
        if time.perf_counter() - start > 5: raise SystemExit("not seen in 5 s")
    took.append((time.perf_counter() - start) * 1000)
print("seen by the other instance: median %.1f ms, max %.1f ms" % (statistics.median(took), max(took)))
PY

echo "== kill -9 of one serving instance under sendhiscore load (a python client: every 200 noted, then checked in the database)"
python3 - "$url" "$work/users" "$serve_a_pid" <<'PY' || true
import http.client, json, os, signal, sys, threading, time
url, users, victim = sys.argv[1], open(sys.argv[2]).read().split()[:4000], int(sys.argv[3])
port = int(url.rsplit(":", 1)[1])
acked, errors, lock = {}, {"refused": 0, "failed": 0, "sent": 0}, threading.Lock()
stop = time.time() + 8
def worker(k):
    c = None; n = 0
    while time.time() < stop:
        u = users[(k * 97 + n) % len(users)]; n += 1
        score = 930_000 + n * 32 + k
        try:
            c = c or http.client.HTTPConnection("127.0.0.1", port, timeout=10)
            c.request("POST", "/game/pebblegap/sendhiscore", json.dumps({"HighScore": score, "UserID": u}), {"Content-type": "application/json; charset=UTF-8"})
            r = c.getresponse(); r.read()
            with lock:
                errors["sent"] += 1
                if r.status == 200: acked[u] = max(acked.get(u, 0), score)
                else: errors["refused"] += 1
        except Exception:
            with lock: errors["failed"] += 1; errors["sent"] += 1
            c = None
threads = [threading.Thread(target=worker, args=(k,)) for k in range(32)]
for t in threads: t.start()
time.sleep(3); os.kill(victim, signal.SIGKILL); killed = time.time()
for t in threads: t.join()
json.dump({"acked": acked, "errors": errors}, open(os.environ.get("TMPDIR", "/tmp") + "/pebblegap-cluster-acked.json", "w"))
total = len(acked)
print("%d requests: 200 for %d users' bests; answered otherwise: %d; failed (connection cut or refused): %d" % (errors["sent"], total, errors["refused"], errors["failed"]))
PY
python3 - "$pgport" <<'PY'
import json, os, subprocess, sys
data = json.load(open(os.environ.get("TMPDIR", "/tmp") + "/pebblegap-cluster-acked.json"))
rows = subprocess.run(["psql", "-h", "127.0.0.1", "-p", sys.argv[1], "-U", "pebblegap", "-d", "pebblegap", "-Atc",
    "SELECT encode(secret_hash, 'hex'), best_score FROM users"], capture_output=True, text=True, check=True).stdout.split()
import hashlib
best = {h: int(s) if s else 0 for h, s in (r.split("|") for r in rows)}
lost = sum(1 for u, s in data["acked"].items() if best.get(hashlib.sha256(u.encode()).hexdigest(), 0) < s)
print("acknowledged bests lost: %d of %d" % (lost, len(data["acked"])))
PY

echo "== recording replays ($MINUTES-minute runs) for verification"
dotnet "$benchdll" verify --minutes "$MINUTES" --replays 8 --rounds 1 --threads 1 --save "$work/replays" | grep -E 'recorded' || true

# queue JOBS jobs from fresh users (each a re-run; a run another user already verified is a 409, a full re-run all the same)
queue() {
  python3 - "$url" "$work/replays" "$1" <<'PY'
import base64, glob, http.client, json, struct, sys
url, folder, count = sys.argv[1], sys.argv[2], int(sys.argv[3])
port = int(url.rsplit(":", 1)[1])
files = sorted(glob.glob(folder + "/*.pgr"))
def call(method, body):
    c = http.client.HTTPConnection("127.0.0.1", port, timeout=30)
    c.request("POST", "/game/pebblegap/" + method, json.dumps(body), {"Content-type": "application/json; charset=UTF-8"})
    r = c.getresponse(); d = r.read(); c.close(); return r.status, d
for i in range(count):
    f = files[i % len(files)]
    replay = open(f, "rb").read()
    score = int(open(f[:-4] + ".score").read())
    status, data = call("registration", {"Login": ""})
    secret = json.loads(data)["Data"]["ID"]
    call("sendhiscore", {"HighScore": score, "UserID": secret})
    status, _ = call("sendreplay", {"UserID": secret, "Replay": base64.b64encode(replay).decode()})
    assert status == 202, status
PY
}
verifiers() {
  local n=$1 i
  for i in $(seq "$n"); do
    "$work/bin/Pebblegap.Leaderboard" verify --database "$db" --workers 1 --verify-lease 3 --verify-poll 0.2 > "$work/verify-$n-$i.log" 2>&1 & vpids+=($!)
  done
}
# Throughput from the verdicts' own times (the first to the last written), so the processes' start is not counted.
for n in 1 2 4; do
  vpids=()
  queue "$JOBS"
  verifiers "$n"
  until=$((SECONDS + 300))
  while [ "$(sql "SELECT count(*) FROM verification_jobs WHERE state <> 'done'")" != 0 ] && [ $SECONDS -lt $until ]; do sleep 0.2; done
  for p in "${vpids[@]}"; do kill "$p"; done; wait "${vpids[@]}" 2>/dev/null || true
  echo "verification, $n verifier process(es) of 1 worker: $(sql "SELECT round((count(*) - 1) / ((max(finished_at) - min(finished_at)) / 1e6), 2) || ' a second (' || count(*) || ' jobs, the first verdict to the last in ' || round((max(finished_at) - min(finished_at)) / 1e6, 2) || ' s)' FROM verification_jobs WHERE state = 'done'") ($(sql "SELECT status || ' x' || count(*) FROM verification_jobs GROUP BY status ORDER BY status" | tr '\n' ' '))"
  sql "DELETE FROM verification_jobs" >/dev/null
done

echo "== kill -9 of one of two verifiers under load"
vpids=()
queue "$JOBS"
verifiers 2
# Killed once it holds a job (its worker name carries its process id).
until=$((SECONDS + 120))
while [ "$(sql "SELECT count(*) FROM verification_jobs WHERE state = 'running' AND worker LIKE '%:${vpids[0]}/%'")" = 0 ] && [ $SECONDS -lt $until ]; do sleep 0.02; done
kill -9 "${vpids[0]}"
until=$((SECONDS + 120))
while [ "$(sql "SELECT count(*) FROM verification_jobs WHERE state <> 'done'")" != 0 ] && [ $SECONDS -lt $until ]; do sleep 0.2; done
kill "${vpids[1]}" 2>/dev/null || true
echo "jobs: $(sql "SELECT count(*) FROM verification_jobs") queued, $(sql "SELECT count(*) FROM verification_jobs WHERE state = 'done'") with a verdict ($(sql "SELECT status || ' x' || count(*) FROM verification_jobs GROUP BY status ORDER BY status" | tr '\n' ' ')), $(sql "SELECT count(*) FROM verification_jobs WHERE tries > 1") taken again after the kill"
stop_all
