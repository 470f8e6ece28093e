#!/usr/bin/env bash
# The run ticket call (startrun) against a SQLite database of PLAYERS players: paced to about 3,000 calls a second
# (64 connections, PACE_MS between requests), then closed loop; each call writes a ticket through the write queue.
# Usage: bench/leaderboard/startrun.sh   (PLAYERS=20000 DURATION=20s CONNS=64 THREADS=4 PACE_MS=15)
set -euo pipefail
PLAYERS=${PLAYERS:-20000} DURATION=${DURATION:-20s} CONNS=${CONNS:-64} THREADS=${THREADS:-4} PACE_MS=${PACE_MS:-15}
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)"; exit 1; }
source "$(dirname "$0")/lib.sh"

db="$work/tickets.db"
start_service "$work/migrate.log" --database "$db"
stop_service
python3 "$here/seed-board.py" "$db" "$PLAYERS" "$work/users" "$PLAYERS"
echo "== startrun, $PLAYERS players ($(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg))"
start_service "$work/service.log" --database "$db" --address-rate 0 --user-rate 0 --connections-per-address 0 --quiet
wrk -t"$THREADS" -c"$CONNS" -d5s -s "$here/startrun.lua" "$url" -- "$work/users" >/dev/null # warm-up
PACE_MS=$PACE_MS wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency -s "$here/startrun.lua" "$url" -- "$work/users" \
  | sed "s/^/startrun paced ($PACE_MS ms): /" | grep -E 'Requests/sec|50%|90%|99%|requests in|Non-2xx|Socket'
PACE_MS=0 wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency -s "$here/startrun.lua" "$url" -- "$work/users" \
  | sed "s/^/startrun closed loop: /" | grep -E 'Requests/sec|50%|99%|requests in|Non-2xx|Socket'
echo "tickets written: $(python3 -c "import sqlite3,sys; print(sqlite3.connect(sys.argv[1]).execute('select count(*) from tickets').fetchone()[0])" "$db")"
stop_service
