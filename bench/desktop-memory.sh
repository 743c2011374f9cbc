#!/usr/bin/env bash
# Memory of the real program through a first install from an empty data folder (the confirm dialog, a real
# click on OK, the download, the unpack and the game's first screen), with its embedded server, against a
# bare Raylib-cs window's whole-life peak, on one virtual display (needs Xvfb and xdotool, and root or the
# program's own user to reset its peak through /proc). The program's peak is read twice: up to the dialog,
# then (reset at the click) from the click to one second after the game's first screen.
set -euo pipefail
cd "$(dirname "$0")/.."
# A real disk folder, not tmpfs: BENCH_TMP chooses where.
work=$(mktemp -d "${BENCH_TMP:-/var/tmp}/desktop-memory.XXXXXX")
dotnet build -c Release -nologo -v q src/Desktop/Desktop.csproj >/dev/null
dotnet build -c Release -nologo -v q bench/Bench/Bench.csproj >/dev/null
desktop=src/Desktop/bin/Release/net10.0/Desktop.dll
bare=bench/Bench/bin/Release/net10.0/Bench.dll
. bench/virtual-display.sh
hwm() { awk '/^VmHWM/{printf "%.1f", $2/1024}' /proc/$1/status; }
rss() { awk '/^VmRSS/{printf "%.1f", $2/1024}' /proc/$1/status; }
data="$work/data"; marker="$work/first-screen"
HOTUPDATE_FIRST_SCREEN_FILE="$marker" dotnet "$desktop" --data "$data" >"$work/output" 2>&1 &
app=$!
win=$(xdotool search --sync --onlyvisible --name '^Game$' | head -1)
ok=""
for _ in $(seq 120); do
  xdotool windowfocus --sync "$win" key F11 2>/dev/null || true
  sleep 0.5
  txt=$(ls -t "$data"/Screenshots/*.txt 2>/dev/null | head -1 || true)
  if [ -n "$txt" ] && awk -F'\t' '$7=="OK"{found=1} END{exit !found}' "$txt"; then ok=$(awk -F'\t' '$7=="OK"{print int($3+$5/2), int($4+$6/2); exit}' "$txt"); break; fi
done
[ -n "$ok" ] || { echo "no dialog"; cat "$work/output"; exit 1; }
sleep 0.3
before_peak=$(hwm $app); before=$(rss $app)
echo 5 > /proc/$app/clear_refs
set -- $ok
xdotool mousemove --window "$win" "$1" "$2" mousedown 1 sleep 0.12 mouseup 1
for _ in $(seq 600); do [ -s "$marker" ] && break; sleep 0.1; done
[ -s "$marker" ] || { echo "no game screen"; tail -20 "$work/output"; exit 1; }
sleep 1
echo "load $(cut -d' ' -f1-3 /proc/loadavg)"
echo "program: peak before the click $before_peak MiB (resident $before MiB at the dialog); peak from the click to the game's screen + 1 s: $(hwm $app) MiB"
kill $app; wait $app 2>/dev/null || true; app=""
/usr/bin/time -f "%M" -o "$work/bare.txt" dotnet "$bare" bare-window >/dev/null 2>&1
echo "bare window: whole-life peak $(awk '{printf "%.1f", $1/1024}' "$work/bare.txt") MiB"
