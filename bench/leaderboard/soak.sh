#!/usr/bin/env bash
# Memory over a long load: getworldtop and sendhiscore together for MINUTES (default 10) against SQLite,
# the service's resident memory sampled every 10 s. Prints the samples and the first, peak and last figures.
set -euo pipefail
MINUTES=${MINUTES:-10}
source "$(dirname "$0")/lib.sh"
start_service "$work/service.log" --database "$work/leaderboard.db" --address-rate 0 --user-rate 0 --registration-rate 0 --connections-per-address 0
wrk -t2 -c32 -d20s -s "$here/registration.lua" "$url" -- "$work/users" >/dev/null
cat "$work/users".* > "$work/users"
echo "users: $(wc -l < "$work/users"); load for $MINUTES minutes"
secs=$((MINUTES * 60))
wrk -t2 -c32 -d"${secs}s" --latency -s "$here/getworldtop.lua" "$url" > "$work/top.txt" &
top=$!
wrk -t2 -c32 -d"${secs}s" --latency -s "$here/sendhiscore.lua" "$url" -- "$work/users" 2 > "$work/send.txt" &
send=$!
echo "seconds rss_mib"
for i in $(seq 0 10 "$secs"); do
  echo "$i $(ps -o rss= -p $pid | awk '{printf "%.1f", $1/1024}')" | tee -a "$work/rss.txt"
  sleep 10
done
wait "$top" "$send"
grep -E 'Requests/sec|99%|requests in' "$work/top.txt" | sed 's/^/getworldtop: /'
grep -E 'Requests/sec|99%|requests in' "$work/send.txt" | sed 's/^/sendhiscore: /'
awk 'NR==1{first=$2} {if ($2>peak) peak=$2; last=$2} END {printf "rss: first %.1f MiB, peak %.1f MiB, last %.1f MiB\n", first, peak, last}' "$work/rss.txt"
echo "log lines written: $(wc -l < "$work/service.log"); database: $(du -sh "$work"/leaderboard.db* | awk '{print $1}' | paste -sd' ')"
