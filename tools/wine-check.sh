#!/usr/bin/env bash
# Plays the Windows package under Wine (the distribution's wine64) on a virtual X screen and checks it against Linux:
#   tools/wine-check.sh [ZIP]   (default: the win-x64 archive tools/package.sh makes; it is made when missing)
# 1. a headless autoplay gives the same report as the Linux build for the same seed and frames;
# 2. a first launch in a window draws the tutorial, and two instant clicks (press and release at once, through the
#    window's own message queue) on NEXT turn exactly two pages, the same page the Linux window shows after them;
# 3. an autoplayed run in the window writes its settings and replay under %APPDATA%, and that replay re-plays on
#    Linux to the same end.
# WINE_CHECK_SHOTS=DIR keeps both windows' tutorial pictures and the Windows menu.
# Needs wine64, xvfb, xdotool, imagemagick and unzip; the Linux side is the built game (dotnet build).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

wine=/usr/lib/wine/wine64
for c in "$wine" Xvfb xdotool identify compare convert unzip; do
  command -v "$c" >/dev/null || { echo "wine-check needs $c (apt-get install wine64 xvfb xdotool imagemagick unzip)" >&2; exit 2; }
done
version=$(dotnet msbuild src/Pebblegap/Pebblegap.csproj -getProperty:Version)
zip=${1:-artifacts/pebblegap-$version-win-x64.zip}
[ -f "$zip" ] || tools/package.sh win-x64
linux() { dotnet run --no-build --project src/Pebblegap -- "$@"; }

work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  WINEPREFIX=$work/prefix /usr/lib/wine/wineserver -k 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
unzip -q "$zip" -d "$work/win"
game=$work/win/pebblegap/Pebblegap.exe
export WINEPREFIX=$work/prefix WINEDEBUG=-all WINEARCH=win64
# No browser engine to install (the game needs none). Wine's mscoree stays: its loader maps the runtime's assemblies.
export WINEDLLOVERRIDES="mshtml="

display=$((600 + RANDOM % 300))
Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
pids+=($!)
export DISPLAY=":$display"
for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done

start=$(date +%s.%N)
timeout 300 "$wine" wineboot --init >/dev/null 2>&1
timeout 60 /usr/lib/wine/wineserver -w
echo "   Wine's prefix made in $(awk "BEGIN{printf \"%.1f\", $(date +%s.%N) - $start}") s"
appdata=$WINEPREFIX/drive_c/users/$(id -un)/AppData/Roaming/pebblegap

echo "== Windows package under Wine: headless autoplay, the same report as Linux"
linux --headless --autoplay --frames 600 --seed 1 --data-dir "$work/linux-headless" --report "$work/linux.json" >/dev/null
timeout 120 "$wine" "$game" --headless --autoplay --frames 600 --seed 1 --data-dir 'C:\headless' --report 'C:\report.json' >/dev/null
diff --strip-trailing-cr "$work/linux.json" "$WINEPREFIX/drive_c/report.json" || { echo "the Windows report differs from Linux's (above)"; exit 1; }
grep -q '"frames": 600\|"frames": [1-9]' "$work/linux.json"

# Clicks NEXT twice, each press and release sent together, once the window is up; the canvas is saved at the end.
click_twice() {
  local wid
  wid=$(timeout 120 xdotool search --sync --onlyvisible --name '^Pebblegap' | head -1)
  sleep 3 # the tutorial's first page takes its clicks once it is drawn
  for _ in 1 2; do
    xdotool mousemove --window "$wid" 930 520 click 1
    sleep 1
  done
}
# A 1280x720 canvas with a picture in it, not a flat or nearly flat fill.
drawn() {
  [ "$(identify -format %wx%h "$1" 2>/dev/null)" = 1280x720 ] || { echo "$1: no 1280x720 picture"; exit 1; }
  local colours
  colours=$(identify -format %k "$1")
  [ "$colours" -gt 1000 ] || { echo "$1 looks blank ($colours colours)"; exit 1; }
}
# The band of the page's heading: what tells the tutorial's pages apart.
title() { convert "$1" -crop 1280x130+0+20 +repage "$2"; }
differs() { [ "$(compare -metric AE -fuzz 8% "$1" "$2" null: 2>&1 || true)" -gt 400 ]; }

echo "== the tutorial in a window: Linux (X11) and Windows (Wine), two instant clicks each"
linux --window 1280x720 --frames 600 --mute --data-dir "$work/linux-window" --screenshot "$work/linux-page.png" >/dev/null 2>&1 &
lp=$!; pids+=($lp)
click_twice
wait "$lp"
timeout 180 "$wine" "$game" --window 1280x720 --frames 600 --mute --screenshot 'C:\win-page.png' >"$work/win-window.log" 2>&1 &
wp=$!; pids+=($wp)
click_twice
wait "$wp" || { cat "$work/win-window.log"; echo "the Windows window run failed"; exit 1; }
shot=$WINEPREFIX/drive_c/win-page.png
drawn "$shot"
linux --window 1280x720 --frames 60 --mute --data-dir "$work/linux-first" --screenshot "$work/linux-first.png" >/dev/null 2>&1
title "$work/linux-page.png" "$work/t-linux.png"
title "$shot" "$work/t-win.png"
title "$work/linux-first.png" "$work/t-first.png"
differs "$work/t-first.png" "$work/t-linux.png" || { echo "two clicks did not turn the Linux tutorial's page"; exit 1; }
# WINE_CHECK_SHOTS=DIR keeps the two windows' pictures.
if [ -n "${WINE_CHECK_SHOTS:-}" ]; then
  mkdir -p "$WINE_CHECK_SHOTS"
  cp "$work/linux-page.png" "$WINE_CHECK_SHOTS/tutorial-linux.png"
  cp "$shot" "$WINE_CHECK_SHOTS/tutorial-windows.png"
fi
if differs "$work/t-linux.png" "$work/t-win.png"; then
  echo "after two instant clicks the Windows tutorial shows another page than Linux's"; exit 1
fi
echo "== a later launch of the Windows package draws the menu"
timeout 180 "$wine" "$game" --window 1280x720 --frames 150 --mute --screenshot 'C:\win-menu.png' >/dev/null 2>&1
drawn "$WINEPREFIX/drive_c/win-menu.png"
[ -z "${WINE_CHECK_SHOTS:-}" ] || cp "$WINEPREFIX/drive_c/win-menu.png" "$WINE_CHECK_SHOTS/menu-windows.png"
for f in settings.json pebblegap.log; do
  [ -s "$appdata/$f" ] || { echo "no $f under %APPDATA%\\pebblegap"; exit 1; }
done

echo "== a run autoplayed in the Windows window: its replay under %APPDATA%, re-played on Linux"
timeout 180 "$wine" "$game" --window 1280x720 --autoplay --give-up 8 --frames 3600 --mute --report 'C:\win-run.json' \
  >"$work/win-run.log" 2>&1 || { tail -20 "$work/win-run.log"; echo "the autoplayed Windows window run failed"; exit 1; }
replay=$(ls -t "$appdata/replays"/run-*.pgr 2>/dev/null | head -1)
[ -n "$replay" ] || { echo "no replay under %APPDATA%\\pebblegap\\replays"; exit 1; }
linux --headless --replay "$replay" --report "$work/replayed.json" >/dev/null
grep -q '"matches": true' "$work/replayed.json" || { cat "$work/replayed.json"; echo "the Windows run's replay does not end the same on Linux"; exit 1; }
echo "   Windows under Wine: same headless report, two clicks two pages, settings and replays under %APPDATA%"
