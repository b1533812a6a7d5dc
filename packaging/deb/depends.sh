#!/usr/bin/env bash
# Prints the Debian package's Depends, found from what the program really loads: the libraries its files name
# (through dpkg-shlibdeps), and those it opens itself while it runs (the window library opens X11 and OpenGL,
# the sound library opens ALSA), seen by playing it in a window under Xvfb with the
# dynamic linker reporting each library it loads. Only what the program's own files load counts: what those
# libraries load in turn is their packages' business. Each library becomes the package that holds it, with the
# version that package asks its users to depend on (its shlibs file).
# Usage: packaging/deb/depends.sh DIR   (DIR holds leapling and libraylib.so)
set -euo pipefail
dir=$(cd "$1" && pwd)
own=(leapling libraylib.so)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The libraries the files name: dpkg-shlibdeps wants to run inside a source tree.
mkdir -p "$work/src/debian"
printf 'Source: leapling\n\nPackage: leapling\nArchitecture: any\n' > "$work/src/debian/control"
named=$(cd "$work/src" && dpkg-shlibdeps -O "${own[@]/#/-e$dir/}" 2>"$work/shlibdeps.log") || {
  cat "$work/shlibdeps.log" >&2; echo "depends: dpkg-shlibdeps could not read the program's libraries" >&2; exit 1; }
named=$(sed -n 's/^shlibs:Depends=//p' <<<"$named")

# The libraries the program opens: a short run in a window, with a sound device if there is one.
command -v xvfb-run >/dev/null || { echo "depends: xvfb-run is needed to see what the program loads (apt: xvfb xauth)" >&2; exit 1; }
HOME="$work/home" LD_DEBUG=files xvfb-run -a -s "-screen 0 1280x720x24" \
  "$dir/leapling" --frames 120 --data-dir "$work/data" >/dev/null 2>"$work/ld.log" || {
  tail -n 20 "$work/ld.log" >&2; echo "depends: the program did not run in a window" >&2; exit 1; }

# "file=NAME [0];  dynamically loaded by|needed by CALLER [0]" is followed, when the load succeeds, by
# "file=NAME [0];  generating link map" from the same process; "calling init: PATH" gives where it was found.
opened=$(awk -v own="${own[*]}" '
  BEGIN { n = split(own, o, " "); for (i = 1; i <= n; i++) mine[o[i]] = 1 }
  { pid = $1; sub(/:$/, "", pid) }
  /file=.*(dynamically loaded|needed) by / {
    name = $0; sub(/.*file=/, "", name); sub(/ \[.*/, "", name)
    caller = $0; sub(/.* by /, "", caller); sub(/ \[.*/, "", caller); sub(/.*\//, "", caller)
    pending[pid] = (caller in mine) ? name : ""; next }
  /file=.*generating link map/ {
    name = $0; sub(/.*file=/, "", name); sub(/ \[.*/, "", name)
    if (pending[pid] == name && name !~ /^\//) wanted[name] = 1
    pending[pid] = ""; next }
  /calling init: / { path = $0; sub(/.*calling init: /, "", path); base = path; sub(/.*\//, "", base); where[base] = path }
  END { for (name in wanted) print (name in where) ? where[name] : name }
' "$work/ld.log" | sort -u)

deps=()
[ -n "$named" ] && IFS=',' read -ra deps <<<"$named"
for path in $opened; do
  # A library with nothing to initialise is not reported with its path: the linker's cache knows it.
  [[ $path == /* ]] || path=$(ldconfig -p | awk -v n="$path" '$1 == n { print $NF; exit }')
  [ -n "$path" ] || { echo "depends: a library the program loads could not be found again" >&2; exit 1; }
  # The sound library tries PulseAudio and JACK before ALSA and plays through ALSA without them: whether it
  # loads them says what this machine has installed, not what the program needs.
  case "${path##*/}" in libpulse*|libjack*) continue ;; esac
  pkg=""
  for p in "$path" "/usr$path" "$(readlink -f "$path")"; do
    pkg=$(dpkg-query -S "$p" 2>/dev/null | head -n 1 | cut -d: -f1) && [ -n "$pkg" ] && break
  done
  [ -n "$pkg" ] || { echo "depends: no package holds $path" >&2; exit 1; }
  soname=${path##*/}
  name=${soname%%.so.*}; ver=${soname#*.so.}
  dep=$pkg
  shlibs=$(dpkg-query --control-path "$pkg" shlibs 2>/dev/null || true)
  if [ -n "$shlibs" ] && [ "$ver" != "$soname" ]; then
    line=$(awk -v n="$name" -v v="$ver" '$1 == n && $2 == v { $1 = ""; $2 = ""; sub(/^ +/, ""); print; exit }' "$shlibs")
    [ -n "$line" ] && dep=$line
  fi
  # The runtime takes whichever ICU it finds (it looks for each version in turn), so any of the releases'
  # ICU packages will do: the one here first, then those of the other Debian and Ubuntu releases.
  if [[ $pkg =~ ^libicu[0-9]+$ ]]; then
    for other in libicu76 libicu74 libicu72 libicu70; do [ "$other" = "$pkg" ] || dep="$dep | $other"; done
  fi
  deps+=("$dep")
done

# One entry a package, the versioned one where there are two.
printf '%s\n' "${deps[@]}" | sed 's/^ *//; s/ *$//' | awk '
  { pkg = $1; if (!(pkg in best) || ($0 ~ /\(/ && best[pkg] !~ /\(/)) best[pkg] = $0 }
  END { for (p in best) print best[p] }' | sort | paste -sd, - | sed 's/,/, /g'
