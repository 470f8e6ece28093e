#!/usr/bin/env bash
# Leaderboard throughput with wrk on loopback, on SQLite and on PostgreSQL:
#   getworldtop at 64 connections, registration (which also makes the users), sendhiscore from distinct users.
# Usage: bench/leaderboard/run.sh [sqlite|postgres|both]   (DURATION=20s REGISTER=60s CONNS=64 SEND_CONNS="64 16" THREADS=4; PACE_MS=N paces each connection, see sendhiscore.lua)
# The service runs with its rate limits and its per-address connection cap off (--address-rate 0 --user-rate 0
# --registration-rate 0 --connections-per-address 0): one machine is one address here.
set -euo pipefail
which=${1:-both}
DURATION=${DURATION:-20s} REGISTER=${REGISTER:-60s} CONNS=${CONNS:-64} SEND_CONNS=${SEND_CONNS:-64 16} THREADS=${THREADS:-4}
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)"; exit 1; }
source "$(dirname "$0")/lib.sh"

bench() {
  local name=$1 database=$2
  start_service "$work/$name-service.log" --database "$database" --address-rate 0 --user-rate 0 --registration-rate 0 --connections-per-address 0
  echo "== $name ($(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg))"
  # Enough users that every sendhiscore below comes from a user not seen before.
  wrk -t"$THREADS" -c"$CONNS" -d"$REGISTER" --latency -s "$here/registration.lua" "$url" -- "$work/$name-users" | sed 's/^/registration: /' | grep -E 'Requests/sec|99%|Latency  |registration: registration'
  cat "$work/$name-users".* > "$work/$name-users"
  echo "users registered: $(wc -l < "$work/$name-users")"
  wrk -t"$THREADS" -c"$CONNS" -d5s -s "$here/getworldtop.lua" "$url" >/dev/null # warm-up
  wrk -t"$THREADS" -c"$CONNS" -d"$DURATION" --latency -s "$here/getworldtop.lua" "$url" | sed 's/^/getworldtop: /' | grep -E 'Requests/sec|50%|99%|Non-2xx|Socket'
  # Each run takes its own part of the user list, so its users are new to it.
  local total first=1 runs c
  total=$(wc -l < "$work/$name-users")
  runs=$(echo $SEND_CONNS | wc -w)
  for c in $SEND_CONNS; do
    wrk -t"$THREADS" -c"$c" -d"$DURATION" --latency -s "$here/sendhiscore.lua" "$url" -- "$work/$name-users" "$THREADS" $first $((first + total / runs - 1)) \
      | sed "s/^/sendhiscore ($c connections): /" | grep -E 'Requests/sec|50%|99%|requests in|Non-2xx|Socket'
    first=$((first + total / runs))
  done
  echo "service memory after: $(ps -o rss= -p $pid | awk '{printf "%.0f MiB", $1/1024}')"
  stop_service
}

if [ "$which" = sqlite ] || [ "$which" = both ]; then bench sqlite "$work/leaderboard.db"; fi
if [ "$which" = postgres ] || [ "$which" = both ]; then
  pgport=$(port)
  "$here/pg.sh" start "$work/pg" "$pgport"
  bench postgres "Host=127.0.0.1;Port=$pgport;Username=pebblegap;Database=pebblegap;Maximum Pool Size=20"
fi
