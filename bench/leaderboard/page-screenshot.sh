#!/usr/bin/env bash
# The world-top page in headless Chromium, desktop and phone sized, with a few players (one with a
# markup-looking name): docs/leaderboard.png and docs/leaderboard-phone.png; and the fourth player's page,
# docs/player.png and docs/player-phone.png; the season running now (the service runs with --season weekly),
# docs/season.png.
set -euo pipefail
source "$(dirname "$0")/lib.sh"
start_service "$work/service.log" --data-dir "$work/data" --registration-rate 0 --season weekly
call() { curl -sf -H 'Content-type: application/json; charset=UTF-8' -H 'X-HTTP-Method-Override: POST' -d "$2" "$url/game/pebblegap/$1"; }
for entry in "PEBBLEACE 1284" "MUFFIN 1172" "ZIPPY 990" "<B>BOLD</B> 945" "NOODLE77 802" "ÉLODIE 640" "KIDDO 515" "WAFFLES 377" "DINO 250" "BUBBA 96"; do
  name=${entry% *} score=${entry##* }
  id=$(call registration '{"Login":""}' | python3 -c 'import json,sys; print(json.load(sys.stdin)["Data"]["ID"])')
  call sendhiscore "{\"HighScore\":$score,\"UserID\":\"$id\"}" >/dev/null
  call changeusername "{\"UserID\":\"$id\",\"UserName\":\"$name\"}" >/dev/null
done
shot() {
  local flags=(--headless --disable-gpu --disable-quic --no-first-run --disable-background-networking --disable-component-update
    --disable-sync --hide-scrollbars "--user-data-dir=$work/profile-$1" "--window-size=$1" "--screenshot=$2")
  [ "$(id -u)" = 0 ] && flags+=(--no-sandbox)
  chromium "${flags[@]}" "$url/${page:-}" >/dev/null 2>&1
}
shot 1280,800 "$root/docs/leaderboard.png"
shot 390,844 "$root/docs/leaderboard-phone.png"
page=player/4 shot 1280,800 "$root/docs/player.png"
page=player/4 shot 390,844 "$root/docs/player-phone.png"
page=season shot 1280,800 "$root/docs/season.png"
echo "wrote docs/leaderboard.png, docs/leaderboard-phone.png, docs/player.png, docs/player-phone.png and docs/season.png"
