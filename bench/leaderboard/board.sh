#!/usr/bin/env bash
# The board call with the caller's rank against a SQLite database of PLAYERS players (1,000,000 by default):
# start-up time (the whole board read into memory), the service's RSS, then getboard paced to about RATE calls a
# second (64 connections, PACE_MS between requests) and closed loop. Usage: bench/leaderboard/board.sh
#   (PLAYERS=1000000 DURATION=30s CONNS=64 THREADS=4 PACE_MS=3)
set -euo pipefail
PLAYERS=${PLAYERS:-1000000} DURATION=${DURATION:-30s} CONNS=${CONNS:-64} THREADS=${THREADS:-4} PACE_MS=${PACE_MS:-3}
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)"; exit 1; }
source "$(dirname "$0")/lib.sh"

db="$work/board.db"
start_service "$work/migrate.log" --database "$db"
stop_service
python3 "$here/seed-board.py" "$db" "$PLAYERS" "$work/users" 20000
echo "database: $(du -h "$db" | cut -f1)"
echo "== board, $PLAYERS players ($(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg))"
t0=$(date +%s.%N)
start_service "$work/service.log" --database "$db" --address-rate 0 --user-rate 0 --connections-per-address 0 --quiet
echo "start-up with the board read: $(echo "$(date +%s.%N) - $t0" | bc) s"
echo "service memory after start: $(ps -o rss= -p $pid | awk '{printf "%.0f MiB", $1/1024}')"
wrk -t"$THREADS" -c"$CONNS" -d5s -s "$here/board.lua" "$url" -- "$work/users" >/dev/null # warm-up
PACE_MS=$PACE_MS wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency -s "$here/board.lua" "$url" -- "$work/users" \
  | sed "s/^/getboard paced ($PACE_MS ms): /" | grep -E 'Requests/sec|50%|90%|99%|requests in|Non-2xx|Socket|without'
PACE_MS=0 wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency -s "$here/board.lua" "$url" -- "$work/users" \
  | sed "s/^/getboard closed loop: /" | grep -E 'Requests/sec|50%|99%|requests in|Non-2xx|Socket|without'
echo "service memory after: $(ps -o rss= -p $pid | awk '{printf "%.0f MiB", $1/1024}')"
curl -s -X POST -H 'Content-type: application/json' -d "{\"UserID\":\"$(head -1 "$work/users")\"}" "$url/game/pebblegap/getboard" | head -c 400; echo
stop_service
