#!/usr/bin/env bash
# Start-up: process start to the sample game's first screen with an up-to-date cache (the program's
# embedded default: package check, loopback server, version and manifest requests, game-code loading),
# against process start to the first frame of a bare Raylib-cs window, on one virtual display, in one run.
# The program is measured twice, alternating: as `dotnet run` builds it (compiled at start) and as
# `dotnet publish` makes it (precompiled). Each time is the moment the harness starts the process to
# the moment the process reports it drew.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-7}

# A real disk folder, not tmpfs: BENCH_TMP chooses where.
work=$(mktemp -d "${BENCH_TMP:-/var/tmp}/startup.XXXXXX")
dotnet build -c Release -nologo -v q src/Desktop/Desktop.csproj >/dev/null
dotnet publish -c Release -nologo -v q src/Desktop/Desktop.csproj -o "$work/published" >/dev/null
dotnet build -c Release -nologo -v q bench/Bench/Bench.csproj >/dev/null
built=src/Desktop/bin/Release/net10.0/Desktop.dll
published=$work/published/Desktop.dll
bare=bench/Bench/bin/Release/net10.0/Bench.dll

. bench/virtual-display.sh

now_ms() { date +%s%3N; }

# An up-to-date cache without the dialog: the first run builds the package; its first-install archive
# then recreates the cache folder, which the launcher accepts without a download.
prepare() {
  local desktop=$1 data=$2
  dotnet "$desktop" --data "$data" >/dev/null 2>&1 &
  app=$!
  for _ in $(seq 600); do [ -f "$data/EmbeddedServer/PC/Game.zip" ] && break; sleep 0.1; done
  sleep 0.5; kill "$app" 2>/dev/null || true; wait "$app" 2>/dev/null || true; app=""
  mkdir -p "$data/GamePackages/DefaultPackage"
  unzip -oq "$data/EmbeddedServer/PC/Game.zip" -d "$data/GamePackages/DefaultPackage"
}

game() {
  local desktop=$1 data=$2 marker="$work/first-screen" start
  rm -f "$marker"
  start=$(now_ms)
  HOTUPDATE_FIRST_SCREEN_FILE="$marker" dotnet "$desktop" --data "$data" >"$work/output" 2>&1 &
  app=$!
  for _ in $(seq 1200); do [ -s "$marker" ] && break; sleep 0.01; done
  [ -s "$marker" ] || { echo "the game's first screen did not come ($desktop):" >&2; cat "$work/output" >&2; exit 1; }
  echo $(( $(cat "$marker") - start ))
  kill "$app" 2>/dev/null || true; wait "$app" 2>/dev/null || true; app=""
}

window() {
  local start at
  start=$(now_ms)
  at=$(dotnet "$bare" bare-window 2>/dev/null | sed -n 's/^first-frame-at //p')
  echo $(( at - start ))
}

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : int((a[NR/2] + a[NR/2+1]) / 2)}'; }

prepare "$built" "$work/data-built"
prepare "$published" "$work/data-published"
# Warm the disk cache for all three.
game "$built" "$work/data-built" >/dev/null; game "$published" "$work/data-published" >/dev/null; window >/dev/null
b=(); p=(); w=()
for _ in $(seq "$runs"); do
  b+=("$(game "$built" "$work/data-built")")
  p+=("$(game "$published" "$work/data-published")")
  w+=("$(window)")
done
bm=$(printf '%s\n' "${b[@]}" | median)
pm=$(printf '%s\n' "${p[@]}" | median)
wm=$(printf '%s\n' "${w[@]}" | median)
# The update flow waits 0.5 s of real time three times (before the version request, the manifest update
# and the downloader) and loads one metadata image a frame: fixed costs of the launch itself.
fixed=$((1500 + 16 * 1000 / 60))
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "game first screen, built (ms):     ${b[*]}  median $bm"
echo "game first screen, published (ms): ${p[*]}  median $pm"
echo "bare window frame (ms):            ${w[*]}  median $wm"
for kind in built published; do
  m=$bm; [ "$kind" = published ] && m=$pm
  awk -v k="$kind" -v g="$m" -v w="$wm" -v f="$fixed" 'BEGIN {
    printf "%s: %.2fx of the bare window; without the flow'"'"'s fixed waits and loader frames (%d ms): %d ms, %.2fx\n", k, g / w, f, g - f, (g - f) / w }'
done
