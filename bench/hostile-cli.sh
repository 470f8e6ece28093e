#!/usr/bin/env bash
# The real command line (--headless --autoplay) against each hostile loopback leaderboard, with a registered player
# whose best the service has not got: peak memory of the game process, log growth per request, and whether the user
# id ever shows in the console or the log file. Build first: dotnet build -c Release
set -euo pipefail
cd "$(dirname "$0")/.."
bench=bench/Pebblegap.Bench/bin/Release/net10.0/Pebblegap.Bench.dll
game=src/Pebblegap/bin/Release/net10.0/Pebblegap.dll
frames=${FRAMES:-3600}
id='7f3e9b2c+41d0/4aa1-b9e2-6c1d0e5f7a38'
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf '%-10s %8s %12s %10s %13s %11s %5s\n' service requests "peak RSS MB" "log bytes" "log B/request" "id in clear" exit
status=0
for kind in ${KINDS:-huge gzip endless echo200 echo500 forge200 forge500 slow silent}; do
  dir="$work/$kind"; mkdir -p "$dir"
  dotnet "$bench" hostile-serve "$kind" 120 > "$dir/url" &
  server=$!
  for _ in $(seq 100); do [ -s "$dir/url" ] && break; sleep 0.1; done
  url=$(head -n1 "$dir/url")
  cat > "$dir/settings.json" <<JSON
{"Ints":{"FirstRun":0,"HighestScore":500},"Strings":{"PlayerName":"ACE","UserID":"$id","UserIDAddress":"$url"}}
JSON
  set +e
  /usr/bin/time -f '%M' -o "$dir/rss" dotnet "$game" --headless --autoplay --frames "$frames" --seed 3 \
    --data-dir "$dir" --leaderboard-url "$url" > "$dir/console.txt" 2>&1
  code=$?
  set -e
  kill "$server" 2>/dev/null || true
  wait "$server" 2>/dev/null || true
  requests=$(grep -c 'params: ' "$dir/pebblegap.log" || true)
  bytes=$(stat -c %s "$dir/pebblegap.log")
  shown=no
  if grep -qF -e "$id" -e 9b2c -e 41d0 -e 6c1d0e5f "$dir/console.txt" "$dir/pebblegap.log"; then shown=YES; status=1; fi
  per=$(( requests > 0 ? bytes / requests : bytes ))
  printf '%-10s %8s %12s %10s %13s %11s %5s\n' "$kind" "$requests" "$(( $(cat "$dir/rss") / 1024 ))" "$bytes" "$per" "$shown" "$code"
done
exit $status
