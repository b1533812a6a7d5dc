#!/usr/bin/env bash
# Every performance figure in one run: headless frame cost and steady-play allocation (the figures run of the
# benchmark project), launch to the first drawn frame, the drawn frame against an empty window under Xvfb, and the
# peak working set of a five-minute autoplay; the drawing's own figures: the fill, the drawn frame and processor
# time by cells against the plain drawing, the empty window and the fill alone; then the native build against the
# managed one (launch, memory, headless frame) and the size of each archive. docs/performance.md records the last
# run.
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

echo "== drawing by cells: fill, drawn frame and processor time, side by side =="
# The seeded play run drawn by cells and the plain way (whole pictures, back to front), the empty window, and a
# window that fills as many pixels as the play scene did with nothing else: the floor of this fill on this driver.
# Other work on a shared machine moves single runs by a factor of two, so each is run three times, alternating,
# and the fastest of each kept.
best() { sort -n | head -n 1; }
fill=""; : >"$tmp/e.txt"; : >"$tmp/ew.txt"; : >"$tmp/c.txt"; : >"$tmp/p.txt"
for k in 1 2 3; do
  support_window --empty-window --frames 2000 --fps 1000 --stats | field frame_ms_mean >>"$tmp/e.txt"
  support_window --empty-window --whole-clear --frames 2000 --fps 1000 --stats | field frame_ms_mean >>"$tmp/ew.txt"
  run=$(window --scene Game --autoplay --seed 3 --frames 2000 --fps 1000 --stats --data-dir "$tmp/g$k")
  field frame_ms_mean <<<"$run" >>"$tmp/c.txt"; fill=$(field fill_mean <<<"$run")
  plainrun=$(support_window --scene Game --autoplay --seed 3 --frames 2000 --fps 1000 --stats --plain-drawing --data-dir "$tmp/f$k")
  field frame_ms_mean <<<"$plainrun" >>"$tmp/p.txt"
done
: >"$tmp/floor.txt"
for k in 1 2 3; do support_window --empty-window --fill-areas "$fill" --frames 2000 --fps 1000 --stats | field frame_ms_mean >>"$tmp/floor.txt"; done
empty3=$(best <"$tmp/e.txt"); emptyw=$(best <"$tmp/ew.txt"); cells=$(best <"$tmp/c.txt"); plain=$(best <"$tmp/p.txt"); floor=$(best <"$tmp/floor.txt")
ratio() { awk "BEGIN { printf \"%.2f\", $1 / $2 }"; }
echo "fill per frame: ${fill} window areas by cells, $(field fill_mean <<<"$plainrun") drawn whole"
echo "drawn frame, fastest of three: empty window ${empty3} ms; ${cells} ms by cells ($(ratio "$cells" "$empty3")x), ${plain} ms drawn whole ($(ratio "$plain" "$empty3")x), the fill alone ${floor} ms ($(ratio "$floor" "$empty3")x); against the empty window clearing as the game does, ${emptyw} ms: by cells $(ratio "$cells" "$emptyw")x"
# Twenty seconds at sixty frames a second, the whole process's processor time. The empty window plays no sound, so
# these runs have no sound card either: the null sound device above takes samples as fast as they come, and its
# mixing alone costs a third of a core that a real card, taking them in time, does not.
nosound="$tmp/nosound.conf"; printf 'pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n' > "$nosound"
cpu_empty=$(support_window --empty-window --frames 1200 --fps 60 --stats | field cpu_s)
cpu_floor=$(support_window --empty-window --fill-areas "$fill" --frames 1200 --fps 60 --stats | field cpu_s)
# The library's clear masks every depth value (most of the empty window's processor time); the game clears every
# buffer at once. The same two windows clearing as the game does:
cpu_empty_whole=$(support_window --empty-window --whole-clear --frames 1200 --fps 60 --stats | field cpu_s)
cpu_floor_whole=$(support_window --empty-window --whole-clear --fill-areas "$fill" --frames 1200 --fps 60 --stats | field cpu_s)
cpu_menu=$(ALSA_CONFIG_PATH="$nosound" window --scene Menu --frames 1200 --fps 60 --stats --data-dir "$tmp/h" | field cpu_s)
cpu_play=$(ALSA_CONFIG_PATH="$nosound" window --scene Game --autoplay --seed 3 --frames 1200 --fps 60 --stats --data-dir "$tmp/i" | field cpu_s)
cpu_plain=$(ALSA_CONFIG_PATH="$nosound" support_window --scene Game --autoplay --seed 3 --frames 1200 --fps 60 --stats --plain-drawing --data-dir "$tmp/j" | field cpu_s)
cpu_sound=$(window --scene Game --autoplay --seed 3 --frames 1200 --fps 60 --stats --data-dir "$tmp/k" | field cpu_s)
echo "processor time, 20 s at 60 fps: empty ${cpu_empty} s; menu ${cpu_menu} s ($(ratio "$cpu_menu" "$cpu_empty")x); play ${cpu_play} s ($(ratio "$cpu_play" "$cpu_empty")x; drawn whole ${cpu_plain} s, $(ratio "$cpu_plain" "$cpu_empty")x; with the null sound device ${cpu_sound} s); the fill alone ${cpu_floor} s ($(ratio "$cpu_floor" "$cpu_empty")x)"
echo "the same against an empty window that clears as the game does, ${cpu_empty_whole} s: menu $(ratio "$cpu_menu" "$cpu_empty_whole")x, play $(ratio "$cpu_play" "$cpu_empty_whole")x, the fill alone ${cpu_floor_whole} s ($(ratio "$cpu_floor_whole" "$cpu_empty_whole")x)"
# The picture is unchanged: seeded screenshot pairs, by cells and drawn whole, differ by at most 2 % in any pixel.
if dotnet test tests/Leapling.Desktop.Tests -c Release --filter "FullyQualifiedName~DrawingTests" >"$tmp/pairs.log" 2>&1
then echo "screenshot pairs: the same picture within 2 % in every pixel"; else echo "screenshot pairs: DIFFER (see the test)"; fi

echo "== peak working set, five minutes of autoplay =="
echo "headless: $("$exe" --headless --autoplay --seed 5 --frames 18000 --stats --data-dir "$tmp/d" | field peak_working_set_mb) MB"
echo "window:   $(window --autoplay --seed 5 --frames 18000 --fps 60 --stats --data-dir "$tmp/e" | field peak_working_set_mb) MB"
# The floor of a window on this driver: the empty window (a minute is enough: it holds what it holds at once).
echo "the empty window: $(support_window --empty-window --frames 3600 --fps 60 --stats | field peak_working_set_mb) MB"

# ---- the native build, side by side with the managed one --------------------------------------------------------
echo "== the native build against the managed one =="
version=$(dotnet msbuild src/Leapling.Desktop/Leapling.Desktop.csproj -getProperty:Version)
packaging/publish.sh linux-x64 win-x64 osx-arm64 >/dev/null
mkdir -p "$tmp/native"
tar -C "$tmp/native" -xzf "dist/leapling-$version-linux-x64.tar.gz"
native=$tmp/native/leapling-$version-linux-x64/leapling
# The empty window is compiled natively too, so the launch is compared with a window started the same way.
dotnet publish tests/Leapling.Desktop.TestSupport -c Release -r linux-x64 -p:PublishAot=true -o "$tmp/native-support" -v quiet -nologo >/dev/null
native_support=$tmp/native-support/leapling-test-support

# Launch, all under one virtual display: the whole process of two frames (median of 7) and, from the same runs,
# the process's start to its first drawn frame.
cat > "$tmp/launch.sh" <<'LAUNCH'
median() { sort -n | sed -n 4p; }
run7() { # label, then the command; prints "label whole_ms first_frame_ms"
  label=$1; shift
  : > "$T/runs"
  for i in 1 2 3 4 5 6 7; do
    s=$(date +%s%N); line=$("$@" --frames 2 --stats 2>/dev/null | tail -n 1); e=$(date +%s%N)
    echo "$(( (e - s) / 1000000 )) $(sed -n 's/.*"first_frame_ms":\([0-9.]*\).*/\1/p' <<<"$line")" >> "$T/runs"
  done
  echo "$label $(cut -d' ' -f1 "$T/runs" | median) $(cut -d' ' -f2 "$T/runs" | median)"
}
run7 native "$NATIVE" --data-dir "$T/n1"
run7 native-empty "$NATIVE_SUPPORT" --empty-window
run7 managed "$MANAGED" --data-dir "$T/m1"
run7 managed-empty "$MANAGED_SUPPORT" --empty-window
LAUNCH
launch=$(T=$tmp NATIVE=$native NATIVE_SUPPORT=$native_support MANAGED=$exe MANAGED_SUPPORT=$support \
  xvfb-run -a -s "-screen 0 1280x720x24" bash "$tmp/launch.sh")
row() { awk -v k="$1" -v c="$2" '$1 == k { print $c }' <<<"$launch"; }
ratio() { awk "BEGIN { printf \"%.2f\", $1 / $2 }"; }
echo "launch, whole process of --frames 2 (median of 7): native $(row native 2) ms, native empty window $(row native-empty 2) ms, ratio $(ratio "$(row native 2)" "$(row native-empty 2)"); managed $(row managed 2) ms, managed empty window $(row managed-empty 2) ms, ratio $(ratio "$(row managed 2)" "$(row managed-empty 2)")"
echo "launch to the first drawn frame (median of the same runs): native $(row native 3) ms, native empty window $(row native-empty 3) ms, ratio $(ratio "$(row native 3)" "$(row native-empty 3)"); managed $(row managed 3) ms"

echo "peak working set, five minutes of headless autoplay: native $("$native" --headless --autoplay --seed 5 --frames 18000 --stats --data-dir "$tmp/n2" | field peak_working_set_mb) MB, managed $("$exe" --headless --autoplay --seed 5 --frames 18000 --stats --data-dir "$tmp/m2" | field peak_working_set_mb) MB"

# The headless frame median of the figures run, the same code compiled both ways.
dotnet publish bench/Leapling.Bench -c Release -r linux-x64 -p:PublishAot=true -o "$tmp/native-bench" -v quiet -nologo >/dev/null 2>&1
echo "headless frame, native:  $("$tmp/native-bench/Leapling.Bench" figures | head -n 1)"
echo "headless frame, managed: $(dotnet run -c Release --project bench/Leapling.Bench -- figures | head -n 1)"

# The drawing's memory goal in the window, for the native build too.
echo "peak working set, five minutes of autoplay in the window: native $(window_native() { xvfb-run -a -s "-screen 0 1280x720x24" "$native" "$@"; }; window_native --autoplay --seed 5 --frames 18000 --fps 60 --stats --data-dir "$tmp/n3" | field peak_working_set_mb) MB; the empty window compiled the same way $(xvfb-run -a -s "-screen 0 1280x720x24" "$native_support" --empty-window --frames 3600 --fps 60 --stats | field peak_working_set_mb) MB"

echo "archives:"
for f in dist/leapling-"$version"-*; do echo "  $(basename "$f"): $(awk "BEGIN { printf \"%.1f\", $(stat -c %s "$f") / 1048576 }") MB"; done
rm -rf "$tmp"
