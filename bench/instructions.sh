#!/usr/bin/env bash
# Instructions per frame of the headless play scene with autoplay: the figures run of the benchmark project, compiled
# natively (no compiler at run time, so every run counts the same), under valgrind's instruction counter, counting
# the measured frames alone. A shared machine moves wall-clock times by a factor of two; this count does not move.
#   bench/instructions.sh [frames] [--profile]   (--profile keeps the callgrind file and prints where they go)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-3000}
tmp=$(mktemp -d)
# Linked again with its symbol table; valgrind reads that, and not the compiler's debugging records.
rm -rf bench/Leapling.Bench/bin/Release/net10.0/linux-x64/native
dotnet publish bench/Leapling.Bench -c Release -r linux-x64 -p:PublishAot=true -p:StripSymbols=false -o "$tmp/aot" -v quiet -nologo >/dev/null 2>&1
objcopy --strip-debug "$tmp/aot/Leapling.Bench" "$tmp/bench"
LEAPLING_WARMUP_S=0 LEAPLING_FRAMES=$frames valgrind --tool=callgrind --collect-atstart=no \
  --toggle-collect='Leapling_Bench_Leapling_Bench_PlayFigures__PlayFrame' --callgrind-out-file="$tmp/cg.out" \
  "$tmp/bench" figures frame 2>/dev/null | head -n 1
total=$(callgrind_annotate "$tmp/cg.out" | awk '/PROGRAM TOTALS/ { gsub(",", "", $1); print $1 }')
echo "instructions per frame: $((total / frames)) (over $frames frames after 600 of warm-up)"
if [ "${2:-}" = "--profile" ]; then
  cp "$tmp/cg.out" bench-instructions.callgrind
  callgrind_annotate --inclusive=yes "$tmp/cg.out" | sed -n '/file:function/,$p' | head -n 60 | cut -c1-160
  echo "(kept as bench-instructions.callgrind)"
fi
rm -rf "$tmp"
