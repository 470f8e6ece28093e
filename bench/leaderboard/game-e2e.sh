#!/usr/bin/env bash
# The real game's command line against the real service: two headless autoplayed launches on one data folder.
# The first registers, sends its best and reads the world top; between them the player's name is set (as the name
# panel would store it); the second sends the new name. Prints what the game logged of it and the service's top.
# Usage: bench/leaderboard/game-e2e.sh [sqlite|postgres]
set -euo pipefail
kind=${1:-sqlite}
source "$(dirname "$0")/lib.sh"
dotnet build -c Release -v q --nologo "$root/src/Pebblegap" -o "$work/game" >/dev/null
database=$work/leaderboard.db
if [ "$kind" = postgres ]; then
  pgport=$(port)
  "$here/pg.sh" start "$work/pg" "$pgport"
  database="Host=127.0.0.1;Port=$pgport;Username=pebblegap;Database=pebblegap"
fi
start_service "$work/service.log" --database "$database"
# The address the service itself says to give the game.
url=$(sed -n 's/^Give the game: --leaderboard-url //p' "$work/service.log")
echo "service: $url ($kind)"

play() {
  dotnet "$work/game/Pebblegap.dll" --headless --autoplay --give-up "$2" --seed "$1" --data-dir "$work/player" \
    --leaderboard-url "$url" --report "$work/run$1.json" > "$work/game$1.log" 2>&1
  echo "-- launch with seed $1: $(python3 -c "import json; r=json.load(open('$work/run$1.json')); print('score', r['score'], 'game over' if r['game_over'] else 'no game over')")"
  grep -E 'New user login|params: |SendHiScore: |ChangeUsername: |GetWorldTop: |StartRun: |Error|autopilot' "$work/game$1.log" | sed -E 's/^[^ ]+ +//' | cut -c1-160
}
play 11 90
python3 - "$work/player/settings.json" <<'PY'
import json, sys
path = sys.argv[1]
s = json.load(open(path))
s.setdefault("Strings", {})["PlayerName"] = "PEBBLEACE"
json.dump(s, open(path, "w"))
PY
play 12 30
echo "-- the service's world top:"
curl -s -H 'Content-type: application/json; charset=UTF-8' -H 'X-HTTP-Method-Override: POST' -d '{}' "$url/game/pebblegap/getworldtop"; echo
best=$(python3 -c "import json; print(max(json.load(open('$work/run11.json'))['score'], json.load(open('$work/run12.json'))['score']))")
top=$(curl -s -H 'Content-type: application/json; charset=UTF-8' -d '{}' "$url/game/pebblegap/getworldtop")
# The autopilot's runs say so in their replays: the service refuses them, so its best is never listed.
[ "$top" = '{"Data":[]}' ] || { echo "FAILED: expected an empty top (the autopilot's best is never listed), got $top"; exit 1; }
grep -q "the autopilot played this run" "$work"/game*.log || { echo "FAILED: the autopilot's replay was not refused as such"; exit 1; }
if grep -q "$(python3 -c "import json; print(json.load(open('$work/player/settings.json'))['Strings']['UserID'][:12])")" "$work/service.log" "$work"/game*.log; then
  echo "FAILED: the user id is in a log"; exit 1
fi
echo "the game registered, sent its best ($best) and its replay (refused: the autopilot played it), changed its name and read the world top: ok"
