#!/usr/bin/env bash
# Every performance figure in one run: headless frame cost and steady-play allocation (the figures run of the
# benchmark project), launch to the first drawn frame, the drawn frame against an empty window under Xvfb, and the
# peak working set of a five-minute autoplay. Prints a table; docs/performance.md records the last one.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Leapling.Desktop >/dev/null
dotnet build -c Release tests/Leapling.Desktop.TestSupport >/dev/null
exe=src/Leapling.Desktop/bin/Release/net10.0/leapling
# The empty window is a test mode, so it lives in the test-support program rather than in what ships.
support=tests/Leapling.Desktop.TestSupport/bin/Release/net10.0/leapling-test-support
tmp=$(mktemp -d)
alsa="$tmp/alsa.conf"; printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$alsa"
export ALSA_CONFIG_PATH="$alsa"
field() { sed -n "s/.*\"$1\":\([0-9.]*\).*/\1/p"; }
window() { xvfb-run -a -s "-screen 0 1280x720x24" "$exe" "$@"; }
support_window() { xvfb-run -a -s "-screen 0 1280x720x24" "$support" "$@"; }

echo "== headless play scene with autoplay =="
dotnet run -c Release --project bench/Leapling.Bench -- figures

echo "== launch to the first drawn frame =="
splash=$(window --frames 2 --stats --data-dir "$tmp/a" | field first_frame_ms)
game=$(window --scene Game --frames 2 --stats --data-dir "$tmp/b" | field first_frame_ms)
echo "splash: ${splash} ms; --scene Game: ${game} ms"

echo "== drawn frame under Xvfb, vsync off, against an empty window =="
empty=$(support_window --empty-window --frames 2000 --fps 1000 --stats | field frame_ms_mean)
play=$(window --scene Game --autoplay --seed 3 --frames 2000 --fps 1000 --stats --data-dir "$tmp/c" | field frame_ms_mean)
echo "empty window: ${empty} ms; play scene: ${play} ms; ratio $(awk "BEGIN { printf \"%.2f\", $play / $empty }")"

echo "== peak working set, five minutes of autoplay =="
echo "headless: $("$exe" --headless --autoplay --seed 5 --frames 18000 --stats --data-dir "$tmp/d" | field peak_working_set_mb) MB"
echo "window:   $(window --autoplay --seed 5 --frames 18000 --fps 60 --stats --data-dir "$tmp/e" | field peak_working_set_mb) MB"
rm -rf "$tmp"
