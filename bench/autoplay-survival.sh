#!/usr/bin/env bash
# How long the autopilot survives: one seeded headless autoplay per seed, through the real command line, each
# capped at MINUTES of play. Prints every run's summary line and the mean of the runs' seconds (a capped run counts
# as its cap, so the mean is a lower bound).
#   bench/autoplay-survival.sh [SEEDS=20] [MINUTES=10]
set -euo pipefail
seeds=${1:-20}
minutes=${2:-10}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build -c Release "$root/src/Pebblegap" -v quiet -nologo >/dev/null
game="$root/src/Pebblegap/bin/Release/net10.0/Pebblegap.dll"
# The first launch goes through the tutorial and the menu: a few hundred frames on top of the cap.
frames=$(( minutes * 60 * 60 + 600 ))

for seed in $(seq 1 "$seeds"); do
  dotnet "$game" --headless --autoplay --seed "$seed" --frames "$frames" --log-level error \
    --data-dir "$work/data-$seed" --report "$work/run-$seed.json" | sed "s/^/seed $seed: /"
done

python3 - "$work" "$seeds" "$minutes" <<'PY'
import json, sys, pathlib
work, seeds, minutes = pathlib.Path(sys.argv[1]), int(sys.argv[2]), int(sys.argv[3])
runs = [json.loads((work / f"run-{s}.json").read_text()) for s in range(1, seeds + 1)]
seconds = [min(r["seconds"], minutes * 60) for r in runs]
ended = [r for r in runs if r["game_over"]]
causes = {}
for r in ended:
    causes[r["cause"]] = causes.get(r["cause"], 0) + 1
print(f"mean survival over {seeds} seeds: {sum(seconds) / seeds:.1f} s "
      f"(cap {minutes * 60} s; {len(ended)} runs ended, {sum(r['lives_used'] for r in runs)} lives used, "
      f"mean score {sum(r['score'] for r in runs) / seeds:.1f})")
if causes:
    print("ended by: " + ", ".join(f"{c} {n}" for c, n in sorted(causes.items(), key=lambda kv: -kv[1])))
PY
