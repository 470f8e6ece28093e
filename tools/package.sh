#!/usr/bin/env bash
# Builds the downloadable game: tools/package.sh RID... (linux-x64 win-x64 osx-x64 osx-arm64; none given: all four)
# makes artifacts/pebblegap-<version>-<rid>.tar.gz (.zip for Windows) holding pebblegap/Pebblegap (.exe on Windows):
# a self-contained build with its content folder, the README and the licence, compiled to native code for Linux
# (when built on Linux x64) and ReadyToRun for the others; the Linux one also has a desktop entry, its icon (drawn
# from the game's own art) and a script that adds it to the menu.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) echo "unknown RID '$rid' (linux-x64, win-x64, osx-x64 or osx-arm64)" >&2; exit 2 ;; esac
done

version=$(dotnet msbuild src/Pebblegap/Pebblegap.csproj -getProperty:Version)
[ -n "$version" ] || { echo "could not read the game's version" >&2; exit 1; }
out=artifacts
stage=$out/stage
mkdir -p "$out"

icon=""
for rid in "${rids[@]}"; do
  if [ "$rid" = linux-x64 ] && [ -z "$icon" ]; then
    # The window icon's sprite, rasterised at 256 px by the art preview tool.
    icons=$stage/icon
    rm -rf "$icons"
    dotnet run -c Release --project tools/ArtPreview -- "$icons" --only app_icon >/dev/null
    icon=$icons/app_icon.png
    [ -s "$icon" ] || { echo "the icon was not drawn" >&2; exit 1; }
  fi
done

for rid in "${rids[@]}"; do
  echo "== $rid"
  dir=$stage/$rid/pebblegap
  rm -rf "$stage/$rid"
  if [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
    # Compiled to native code (Native AOT), which launches sooner and smaller than ReadyToRun (bench/README.md,
    # launch). Native code is only made for the system it is built on, so the other packages stay ReadyToRun.
    dotnet publish src/Pebblegap/Pebblegap.csproj -c Release -r "$rid" -p:PublishAot=true -p:PublishReadyToRun=false -o "$dir" --nologo -v quiet
    rm -f "$dir"/*.dbg "$dir"/*.pdb
  else
    dotnet publish src/Pebblegap/Pebblegap.csproj -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -o "$dir" --nologo -v quiet
  fi
  cp README.md "$dir/README.md"
  cp LICENSE "$dir/LICENSE"
  case "$rid" in
    win-*)
      [ -f "$dir/Pebblegap.exe" ] || { echo "no Pebblegap.exe in the $rid build" >&2; exit 1; }
      archive=$out/pebblegap-$version-$rid.zip
      rm -f "$archive"
      command -v zip >/dev/null || { echo "making the Windows archive needs zip (apt-get install zip)" >&2; exit 1; }
      (cd "$stage/$rid" && zip -qr -9 - pebblegap) > "$archive"
      ;;
    *)
      [ -x "$dir/Pebblegap" ] || { echo "no Pebblegap in the $rid build" >&2; exit 1; }
      if [ "$rid" = linux-x64 ]; then
        cp tools/packaging/pebblegap.desktop "$dir/pebblegap.desktop"
        cp tools/packaging/install-desktop-entry.sh "$dir/install-desktop-entry.sh"
        cp "$icon" "$dir/pebblegap.png"
      fi
      archive=$out/pebblegap-$version-$rid.tar.gz
      tar -C "$stage/$rid" -czf "$archive" pebblegap
      ;;
  esac
  echo "   $archive ($(du -h "$archive" | cut -f1))"
done
