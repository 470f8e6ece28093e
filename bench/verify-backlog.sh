#!/usr/bin/env bash
# The game's getworldtop while the service's verification queue is full: wrk on loopback (64 connections) before and
# during a flood of sendreplay (three-minute replays, from the bench's verify --save), which keeps every verification
# worker busy and the queue full (503 with Retry-After past it). Prints wrk's figures for both and the flood's answers.
# Usage: bench/verify-backlog.sh   (DURATION=20s CONNS=64 THREADS=4 CLIENTS=64 REPLAYS=8)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
DURATION=${DURATION:-20s} CONNS=${CONNS:-64} THREADS=${THREADS:-4} CLIENTS=${CLIENTS:-64} REPLAYS=${REPLAYS:-8}
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)"; exit 1; }
work=$(mktemp -d)
pid="" flood=""
cleanup() { for p in $flood $pid; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
dotnet build -c Release -v q --nologo "$root/src/Pebblegap.Leaderboard" -o "$work/bin" >/dev/null
dotnet build -c Release -v q --nologo "$root/bench/Pebblegap.Bench" >/dev/null
bench="$root/bench/Pebblegap.Bench/bin/Release/net10.0/Pebblegap.Bench.dll"
seconds=${DURATION%s}

echo "== recording $REPLAYS three-minute replays"
dotnet "$bench" verify --minutes 3 --replays "$REPLAYS" --rounds 1 --threads 1 --save "$work/replays" | grep -E 'recorded|^ +1 \|'

cat > "$work/getworldtop.lua" <<'LUA'
wrk.method = "POST"
wrk.body = "{}"
wrk.path = "/game/pebblegap/getworldtop"
wrk.headers["Content-type"] = "application/json; charset=UTF-8"
wrk.headers["X-HTTP-Method-Override"] = "POST"
LUA
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url=http://127.0.0.1:$port
"$work/bin/Pebblegap.Leaderboard" --urls "$url" --data-dir "$work/data" --address-rate 0 --user-rate 0 --replay-rate 0 --registration-rate 0 --connections-per-address 0 --verify-per-address 64 --quiet > "$work/service.log" 2>&1 &
pid=$!
for _ in $(seq 100); do curl -sf "$url/healthz" >/dev/null && break; sleep 0.1; done
echo "== $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)"
wrk -t"$THREADS" -c"$CONNS" -d5s -s "$work/getworldtop.lua" "$url" >/dev/null # warm-up
wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency -s "$work/getworldtop.lua" "$url" | sed 's/^/getworldtop, idle: /' | grep -E 'Requests/sec|50%|99%|Non-2xx|Socket'

dotnet "$bench" replay-flood --url "$url" --replays "$work/replays" --users 256 --clients "$CLIENTS" --seconds $((seconds + 10)) > "$work/flood.out" 2>&1 &
flood=$!
sleep 5
echo "during the flood: service threads by nice value: $(ps -L -o nice= -p $pid | sort -n | uniq -c | awk '{printf "%s at %s; ", $1, $2}')"
echo "during the flood: cpu busy $(top -bn1 | grep '^%Cpu' | awk '{print 100-$8}')%"
wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency -s "$work/getworldtop.lua" "$url" | sed 's/^/getworldtop, verification backlog: /' | grep -E 'Requests/sec|50%|99%|Non-2xx|Socket'
wait "$flood" || true
flood=""
sed 's/^/flood: /' "$work/flood.out"
echo "service memory after: $(ps -o rss= -p $pid | awk '{printf "%.0f MiB", $1/1024}')"
grep -iE 'warning|error' "$work/service.log" | head -5 || true
