#!/usr/bin/env bash
# One Game.zip of 200 files (256 MiB in all), unpacked by `unzip -q` and by the update screen's unpack
# routine (frame loop on the real clock), same archive, same run. Prints both times, the ratio and the
# longest frame. Usage: bench/unzip.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
work=$(mktemp -d /tmp/unzip-bench.XXXXXX)
trap 'rm -rf "$work"' EXIT
dotnet build -c Release bench/Bench -v q -nologo >/dev/null
bench=(dotnet bench/Bench/bin/Release/net10.0/Bench.dll unzip)
"${bench[@]}" data "$work/content" 200 256
(cd "$work/content" && zip -q -r -6 "$work/Game.zip" .)
echo "archive: $(du -m "$work/Game.zip" | cut -f1) MiB, $(unzip -l "$work/Game.zip" | tail -1)"

best_unzip=999999; best_shell=999999
for i in $(seq "$runs"); do
  rm -rf "$work/u"; mkdir -p "$work/u"; sync
  s=$(date +%s.%N); unzip -q -o "$work/Game.zip" -d "$work/u"; e=$(date +%s.%N)
  t=$(echo "$e - $s" | bc); echo "unzip -q $t s"
  best_unzip=$(echo "if ($t < $best_unzip) $t else $best_unzip" | bc)
  rm -rf "$work/s"; mkdir -p "$work/s"; sync
  line=$("${bench[@]}" run "$work/Game.zip" "$work/s"); echo "$line"
  t=$(echo "$line" | awk '{print $2}')
  best_shell=$(echo "if ($t < $best_shell) $t else $best_shell" | bc)
  diff -r "$work/u" "$work/s/out" >/dev/null || { echo "unpacked trees differ"; exit 1; }
done
echo "best: unzip -q ${best_unzip} s, shell ${best_shell} s, ratio $(echo "scale=2; $best_shell / $best_unzip" | bc)"
