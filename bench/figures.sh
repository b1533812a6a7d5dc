#!/usr/bin/env bash
# Every performance figure in one run: headless frame cost and steady-play allocation (the figures run of the
# benchmark project), launch to the first drawn frame, then the drawn frame's goals each beside the floor it is
# measured against in this run (the fill, the drawn play and menu frames against the empty window filling as much,
# the draw calls and vertices, the processor time of 20 s of play at 60 fps against its fill floor, the share of a
# core the menu left alone and a paused run take, the screenshot pairs), the peak working set of a five-minute
# autoplay; then the native build against the managed one (launch, memory, headless frame) and the size of each
# archive. docs/performance.md records the last run, with the machine's cores and renderer.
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
echo "machine: $(nproc) cores, $(window --scene Menu --frames 2 --stats --data-dir "$tmp/r" | sed -n 's/.*"renderer":"\([^"]*\)".*/\1/p')"

echo "== headless play scene with autoplay (goal: median <= 10 µs, 0 bytes a frame) =="
dotnet run -c Release --project bench/Leapling.Bench -- figures

echo "== launch to the first drawn frame =="
splash=$(window --frames 2 --stats --data-dir "$tmp/a" | field first_frame_ms)
game=$(window --scene Game --frames 2 --stats --data-dir "$tmp/b" | field first_frame_ms)
echo "splash: ${splash} ms; --scene Game: ${game} ms"

# ---- the drawn frame: every goal beside the floor it is measured against, all in this run ----------------------
# Other work on a shared machine moves single runs by a factor of two, so each drawn-frame figure is the fastest of
# three alternated runs. Floors: the empty window filling as many window areas as the scene did (full-window
# rectangles of the library's plain shading, cleared the library's way, as the issue measured it; and cleared as the
# game does), measured in the same alternation.
echo "== the drawn frame, vsync off, 1280x720: goals against floors =="
best() { sort -n | head -n 1; }
ratio() { awk "BEGIN { printf \"%.2f\", $1 / $2 }"; }
: >"$tmp/e.txt"; : >"$tmp/play.txt"; : >"$tmp/menu.txt"; : >"$tmp/plain.txt"
for k in 1 2 3; do
  support_window --empty-window --frames 2000 --fps 1000 --stats | field frame_ms_mean >>"$tmp/e.txt"
  run=$(window --scene Game --autoplay --seed 3 --frames 2000 --fps 1000 --stats --data-dir "$tmp/g$k")
  field frame_ms_mean <<<"$run" >>"$tmp/play.txt"; playrun=$run
  # The menu is left alone here, and would rest: every frame drawn, to measure what one costs.
  run=$(support_window --draw-every-frame --scene Menu --frames 2000 --fps 1000 --stats --data-dir "$tmp/m$k")
  field frame_ms_mean <<<"$run" >>"$tmp/menu.txt"; menurun=$run
  plainrun=$(support_window --scene Game --autoplay --seed 3 --frames 2000 --fps 1000 --stats --plain-drawing --data-dir "$tmp/f$k")
  field frame_ms_mean <<<"$plainrun" >>"$tmp/plain.txt"
done
fill=$(field fill_mean <<<"$playrun"); menufill=$(field fill_mean <<<"$menurun")
: >"$tmp/floor.txt"; : >"$tmp/floorw.txt"; : >"$tmp/menufloor.txt"
for k in 1 2 3; do
  support_window --empty-window --fill-areas "$fill" --frames 2000 --fps 1000 --stats | field frame_ms_mean >>"$tmp/floor.txt"
  support_window --empty-window --whole-clear --fill-areas "$fill" --frames 2000 --fps 1000 --stats | field frame_ms_mean >>"$tmp/floorw.txt"
  support_window --empty-window --fill-areas "$menufill" --frames 2000 --fps 1000 --stats | field frame_ms_mean >>"$tmp/menufloor.txt"
done
empty=$(best <"$tmp/e.txt"); play=$(best <"$tmp/play.txt"); menu=$(best <"$tmp/menu.txt"); plain=$(best <"$tmp/plain.txt")
floor=$(best <"$tmp/floor.txt"); floorw=$(best <"$tmp/floorw.txt"); menufloor=$(best <"$tmp/menufloor.txt")
echo "fill per frame (goal <= 1.2 window areas): play ${fill} (drawn whole $(field fill_mean <<<"$plainrun")), menu ${menufill}"
echo "drawn play frame (goal <= 1.25x its fill floor): ${play} ms against ${floor} ms, $(ratio "$play" "$floor")x (against the floor cleared as the game does, ${floorw} ms: $(ratio "$play" "$floorw")x; the empty window ${empty} ms; drawn whole ${plain} ms)"
echo "drawn menu frame (goal <= 1.25x its fill floor): ${menu} ms against ${menufloor} ms, $(ratio "$menu" "$menufloor")x"
echo "draw calls per frame (goal <= 16): play $(field draw_calls <<<"$playrun") mean, $(field draw_calls_max <<<"$playrun") most; menu $(field draw_calls <<<"$menurun") mean, $(field draw_calls_max <<<"$menurun") most; vertices per frame: play $(field vertices <<<"$playrun"), menu $(field vertices <<<"$menurun")"

# Twenty seconds at sixty frames a second, the whole process's processor time, with no sound card (the empty window
# plays no sound; ALSA's null device takes samples as fast as they come, and mixing them costs about a core that a
# real card, taking them in time, does not). The floor is the empty window filling what this run filled.
nosound="$tmp/nosound.conf"; printf 'pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n' > "$nosound"
run60=$(ALSA_CONFIG_PATH="$nosound" window --scene Game --autoplay --seed 3 --frames 1200 --fps 60 --stats --data-dir "$tmp/i")
cpu_play=$(field cpu_s <<<"$run60"); fill60=$(field fill_mean <<<"$run60")
cpu_floor=$(support_window --empty-window --fill-areas "$fill60" --frames 1200 --fps 60 --stats | field cpu_s)
cpu_floorw=$(support_window --empty-window --whole-clear --fill-areas "$fill60" --frames 1200 --fps 60 --stats | field cpu_s)
cpu_empty=$(support_window --empty-window --frames 1200 --fps 60 --stats | field cpu_s)
cpu_plain=$(ALSA_CONFIG_PATH="$nosound" support_window --scene Game --autoplay --seed 3 --frames 1200 --fps 60 --stats --plain-drawing --data-dir "$tmp/j" | field cpu_s)
echo "processor time, 20 s of play at 60 fps (goal <= 1.15x its fill floor): ${cpu_play} s against ${cpu_floor} s for the fill alone (${fill60} window areas), $(ratio "$cpu_play" "$cpu_floor")x (against the floor cleared as the game does, ${cpu_floorw} s: $(ratio "$cpu_play" "$cpu_floorw")x; the empty window ${cpu_empty} s; drawn whole ${cpu_plain} s)"
# The same without the launch and the first two seconds (the art drawn, uploaded and cut, the driver compiling its
# shading, the opening fade), which the floor has next to none of: the 1,080 frames after them, on both sides.
cpu_play2=$(ALSA_CONFIG_PATH="$nosound" window --scene Game --autoplay --seed 3 --frames 120 --fps 60 --stats --data-dir "$tmp/i2" | field cpu_s)
cpu_floor2=$(support_window --empty-window --fill-areas "$fill60" --frames 120 --fps 60 --stats | field cpu_s)
steady_play=$(awk "BEGIN { print $cpu_play - $cpu_play2 }"); steady_floor=$(awk "BEGIN { print $cpu_floor - $cpu_floor2 }")
echo "  of which the launch and the first 120 frames: ${cpu_play2} s (the floor's ${cpu_floor2} s); the 1,080 frames after them: ${steady_play} s against ${steady_floor} s, $(ratio "$steady_play" "$steady_floor")x"

# A game no one plays: twenty seconds of the menu left alone and of a paused run (Escape pauses it), each measured
# once it has come to rest, as a share of one core.
idle() { # settle seconds, keys to send first, then the command
  settle=$1; keys=$2; shift 2
  xvfb-run -a -s "-screen 0 1280x720x24" sh -c '
    settle=$1; keys=$2; shift 2
    "$@" >/dev/null 2>&1 & p=$!
    sleep 2; if [ -n "$keys" ]; then w=$(xdotool search --name "^Leapling$" | head -n 1); xdotool key --window "$w" $keys; fi
    sleep "$settle"
    a=$(awk "{ print \$14 + \$15 }" /proc/$p/stat); sleep 20; b=$(awk "{ print \$14 + \$15 }" /proc/$p/stat)
    kill -TERM $p; wait $p
    awk -v a="$a" -v b="$b" -v t="$(getconf CLK_TCK)" "BEGIN { printf \"%.1f\", 100 * (b - a) / t / 20 }"' sh "$settle" "$keys" "$@"
}
idle_menu=$(ALSA_CONFIG_PATH="$nosound" idle 4 "" "$exe" --scene Menu --fps 60 --data-dir "$tmp/n1")
idle_paused=$(ALSA_CONFIG_PATH="$nosound" idle 4 Escape "$exe" --scene Game --fps 60 --data-dir "$tmp/n2")
echo "a game no one plays (goal <= 5 % of one core): the menu left alone ${idle_menu} %, a paused run ${idle_paused} %, over 20 s"

# The picture is unchanged: seeded screenshot pairs, by cells and drawn whole, differ by at most 2 % in any pixel.
if dotnet test tests/Leapling.Desktop.Tests -c Release --filter "FullyQualifiedName~DrawingTests" >"$tmp/pairs.log" 2>&1
then echo "screenshot pairs: the same picture within 2 % in every pixel, at most 16 draw calls a frame"; else echo "screenshot pairs: DIFFER (see the test)"; fi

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
