#!/usr/bin/env bash
# Game.zip as the package build writes it (200 files, 256 MiB), unpacked by `unzip -q`, by
# `python3 -m zipfile -e` and by the update screen's unpack routine (frame loop on the real clock, 60 frames
# a second), same archive, same run, in rotating order, on a real disk folder. Prints every time with the
# load average, then the medians and the ratios. Usage: bench/unzip.sh [rounds] [work folder on disk]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
base=${2:-/work/tmp-unzip-bench}
work="$base/unzip-bench.$$"
mkdir -p "$work"
trap 'rm -rf "$work"' EXIT
dotnet build -c Release bench/Bench -v q -nologo >/dev/null
bench=(dotnet bench/Bench/bin/Release/net10.0/Bench.dll unzip)
"${bench[@]}" data "$work/content" 200 256
"${bench[@]}" zip "$work/content" "$work/Game.zip"
echo "archive: $(du -m "$work/Game.zip" | cut -f1) MiB, $(unzip -l "$work/Game.zip" | tail -1 | awk '{print $2}') files; $(unzip -v "$work/Game.zip" | grep -c ' Stored ') stored; folder on $(df --output=fstype "$work" | tail -1)"

load() { cut -d' ' -f1 /proc/loadavg; }
now() { date +%s.%N; }
declare -A times
run_unzip() { rm -rf "$work/u"; mkdir -p "$work/u"; sync; local s; s=$(now); unzip -q -o "$work/Game.zip" -d "$work/u"; echo "$(now) - $s" | bc; }
run_python() { rm -rf "$work/p"; mkdir -p "$work/p"; sync; local s; s=$(now); python3 -m zipfile -e "$work/Game.zip" "$work/p"; echo "$(now) - $s" | bc; }
run_shell() {
  rm -rf "$work/s"; mkdir -p "$work/s"; sync
  local line; line=$("${bench[@]}" run "$work/Game.zip" "$work/s")
  echo "    $line" >&2
  echo "$line" | awk '{print $2}'
}
tools=(unzip python shell)
for r in $(seq "$rounds"); do
  for k in 0 1 2; do
    tool=${tools[$(( (r + k) % 3 ))]}
    l=$(load); t=$("run_$tool")
    printf 'round %d %-6s %6.3f s  (load %s)\n' "$r" "$tool" "$t" "$l"
    times[$tool]+="$t "
  done
  diff -r "$work/u" "$work/s/out" >/dev/null || { echo "unpacked trees differ (unzip, shell)"; exit 1; }
  diff -r "$work/p" "$work/s/out" >/dev/null || { echo "unpacked trees differ (python, shell)"; exit 1; }
done
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
mu=$(echo "${times[unzip]}" | median); mp=$(echo "${times[python]}" | median); ms=$(echo "${times[shell]}" | median)
echo "median: unzip -q ${mu} s, python3 -m zipfile -e ${mp} s, shell ${ms} s"
echo "ratio shell/unzip $(echo "scale=2; $ms / $mu" | bc), shell/python $(echo "scale=2; $ms / $mp" | bc)  (load now $(load))"
