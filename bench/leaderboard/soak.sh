#!/usr/bin/env bash
# Memory over a long load: getworldtop and sendhiscore together for MINUTES (default 10) against SQLite,
# the service's resident memory sampled every 10 s. Prints the samples and the first, peak and last figures.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
MINUTES=${MINUTES:-10}
work=$(mktemp -d)
pid=""
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
dotnet build -c Release -v q --nologo "$root/src/Pebblegap.Leaderboard" -o "$work/bin" >/dev/null
p=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url=http://127.0.0.1:$p
"$work/bin/Pebblegap.Leaderboard" --urls "$url" --database "$work/leaderboard.db" --address-rate 0 --user-rate 0 > "$work/service.log" 2>&1 &
pid=$!
for _ in $(seq 100); do curl -sf "$url/healthz" >/dev/null && break; sleep 0.1; done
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
