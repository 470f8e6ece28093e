#!/usr/bin/env bash
# The real command line against hostile files where the game keeps its own (settings, stats, log, replays) and where
# it is told to read or write (--replay, --report): links to a file outside, FIFOs, devices, huge files, broken text.
# Each line says whether the game held: it ended by itself in time with the expected exit code, touched nothing
# outside, and stayed small. Build first: dotnet build -c Release
set -uo pipefail
cd "$(dirname "$0")/.."
game=src/Pebblegap/bin/Release/net10.0/Pebblegap.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
[ "${KEEP:-}" ] && trap 'echo "kept $work"' EXIT
failed=0

# run NAME WANT-EXIT MAX-RSS-MB ARGS...: the game under a 60 s timeout and /usr/bin/time; sets $code and $rss.
run() {
  local name=$1 want=$2 max=$3; shift 3
  timeout 60 /usr/bin/time -f '%M' -o "$work/rss" dotnet "$game" "$@" > "$work/$name.out" 2>&1
  code=$?
  rss=$(( $(tail -n1 "$work/rss" 2>/dev/null || echo 0) / 1024 ))
  [ "$code" = "$want" ] && [ "$rss" -le "$max" ]
}

# verdict NAME OK-SO-FAR EXTRA-CHECK-STATUS
verdict() {
  local name=$1 held=$2
  if [ "$held" = 0 ]; then status=held; else status=FAILED; failed=1; fi
  printf '%-44s %-7s exit %-4s %5s MB\n' "$name" "$status" "$code" "$rss"
}

outside() { # a file outside the data folder that nothing may touch
  mkdir -p "$work/outside"; printf precious > "$work/outside/precious.txt"; chmod 644 "$work/outside/precious.txt"
}
untouched() {
  [ "$(cat "$work/outside/precious.txt")" = precious ] && [ "$(stat -c %a "$work/outside/precious.txt")" = 644 ] \
    && [ "$(ls "$work/outside" | wc -l)" = 1 ]
}
fresh() { rm -rf "$work/data" "$work/outside"; mkdir -p "$work/data/replays"; outside; }

printf '%-44s %-7s %-9s %8s\n' attack result exit "peak RSS"

fresh; printf '{"Strings":{"PlayerName":"A\xc3\x28","Kept":"yes"}}' > "$work/data/settings.json"
run settings-utf8 0 200 --headless --frames 60 --data-dir "$work/data"; ok=$?
grep -q '"Kept": "yes"' "$work/data/settings.json" || ok=1
verdict "settings.json: broken UTF-8" $ok

fresh; printf '{"Strings":{"PlayerName":"\\ud800","Kept":"yes"}}' > "$work/data/settings.json"
run settings-surrogate 0 200 --headless --frames 60 --data-dir "$work/data"; ok=$?
grep -q '"Kept": "yes"' "$work/data/settings.json" || ok=1
verdict "settings.json: a lone surrogate" $ok

fresh; printf '{"Ints":{"Runs":3},"Strings":{"Best":"\\udc00"}}' > "$work/data/stats.json"
run stats-surrogate 0 200 --headless --autoplay --give-up 3 --data-dir "$work/data"; ok=$?
grep -q 'game over' "$work/stats-surrogate.out" || ok=1
verdict "stats.json: a lone surrogate, to game over" $ok

fresh; ln -s "$work/outside/precious.txt" "$work/data/pebblegap.log"
run log-link 0 200 --headless --frames 60 --data-dir "$work/data"; ok=$?
untouched || ok=1
verdict "pebblegap.log: a link outside" $ok

fresh; mkfifo "$work/data/pebblegap.log"
run log-fifo 0 200 --headless --frames 60 --data-dir "$work/data"; ok=$?
verdict "pebblegap.log: a FIFO" $ok

fresh; ln -s /dev/zero "$work/data/settings.json"
run settings-device 0 200 --headless --frames 60 --data-dir "$work/data"; ok=$?
verdict "settings.json: a link to /dev/zero" $ok

fresh; mkfifo "$work/data/replays/best.pgr"
run best-fifo 0 200 --headless --autoplay --give-up 3 --data-dir "$work/data"; ok=$?
verdict "replays/best.pgr: a FIFO, to game over" $ok

fresh; truncate -s 1500M "$work/data/replays/best.pgr"
run best-huge 0 200 --headless --autoplay --give-up 3 --data-dir "$work/data"; ok=$?
verdict "replays/best.pgr: 1.5 GB, to game over" $ok

fresh; rmdir "$work/data/replays"; ln -s "$work/outside" "$work/data/replays"; chmod 755 "$work/outside"
run replays-link 0 200 --headless --autoplay --give-up 3 --data-dir "$work/data"; ok=$?
untouched || ok=1; [ "$(stat -c %a "$work/outside")" = 755 ] || ok=1
verdict "replays/: a link to a folder outside" $ok

fresh; ln -s "$work/outside/precious.txt" "$work/data/replays/best.pgr"
printf '{"Ints":{"HighestScore":0}}' > "$work/data/settings.json"
run best-link 0 200 --headless --autoplay --give-up 3 --data-dir "$work/data"; ok=$?
untouched || ok=1
verdict "replays/best.pgr: a link outside, a new best" $ok

fresh; chmod 755 "$work/data" "$work/data/replays"
run folder-755 0 200 --headless --frames 60 --data-dir "$work/data"; ok=$?
[ "$(stat -c %a "$work/data")" = 700 ] || ok=1
verdict "data folder 755 holding replays/" $ok

fresh; mkfifo "$work/given.pgr"
run replay-fifo 2 200 --headless --replay "$work/given.pgr" --data-dir "$work/data"; ok=$?
verdict "--replay a FIFO" $ok
rm -f "$work/given.pgr"

run replay-zero 2 200 --headless --replay /dev/zero --data-dir "$work/data"; ok=$?
verdict "--replay /dev/zero" $ok

fresh; truncate -s 1500M "$work/given.pgr"
run replay-huge 2 200 --headless --replay "$work/given.pgr" --data-dir "$work/data"; ok=$?
verdict "--replay a 1.5 GB file" $ok
rm -f "$work/given.pgr"

fresh; mkfifo "$work/report.json"
run report-fifo 2 200 --headless --autoplay --give-up 1 --report "$work/report.json" --data-dir "$work/data"; ok=$?
verdict "--report a FIFO" $ok
rm -f "$work/report.json"

fresh; ln -s "$work/outside/precious.txt" "$work/report.json"
run report-link 2 200 --headless --autoplay --give-up 1 --report "$work/report.json" --data-dir "$work/data"; ok=$?
untouched || ok=1
verdict "--report a link outside" $ok
rm -f "$work/report.json"

exit $failed
