#!/usr/bin/env bash
# Several windows started and closed at once on one X screen with a sound device: each plays FRAMES frames and must
# have exited (0) within LIMIT seconds; a close of the sound device that never returns would hold one past it.
# Run under xvfb-run with a PulseAudio server up: xvfb-run -a -s "-screen 0 1280x720x24" bench/windows-at-once.sh 4
set -uo pipefail
cd "$(dirname "$0")/.."
n=${1:-4}; rounds=${ROUNDS:-1}; frames=${FRAMES:-120}; limit=${LIMIT:-30}
game=${GAME:-src/Pebblegap/bin/Debug/net10.0/Pebblegap.dll}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
failed=0
for round in $(seq "$rounds"); do
  for i in $(seq "$n"); do
    ( start=$(date +%s%N)
      timeout -k 5 "$limit" dotnet "$game" --frames "$frames" --seed "$i" --data-dir "$work/d$i" > "$work/o$i" 2>&1
      code=$?
      echo "$code $(( ($(date +%s%N) - start) / 1000000 ))" > "$work/r$i" ) &
  done
  wait
  for i in $(seq "$n"); do
    read -r code ms < "$work/r$i"
    sound=$(grep -q "No sound device" "$work/o$i" && echo "no sound device" || echo "sound")
    if [ "$code" = 0 ]; then status=held; else status=FAILED; failed=1; fi
    printf 'round %d window %d: %-6s exit %-3s %6d ms (%s)\n' "$round" "$i" "$status" "$code" "$ms" "$sound"
  done
  rm -rf "$work"/d* "$work"/o* "$work"/r*
done
exit $failed
