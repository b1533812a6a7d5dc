#!/usr/bin/env bash
# Makes what players download, into dist/:
#   leapling-VERSION-linux-x64.tar.gz   the natively compiled program, raylib's library, the font and its licence,
#                                       the desktop entry with its installer, icons drawn from the game's art, README
#   leapling-VERSION-win-x64.zip        a self-contained single-file program (native compiles need each platform's
#   leapling-VERSION-osx-arm64.tar.gz   own linker, so these two carry the runtime instead), the font, README
#   leapling-server-VERSION-linux-x64.tar.gz  the daily board's server, self-contained, with its systemd unit
#   leapling_VERSION_amd64.deb          the native Linux program as a Debian package (deb), and beside it the
#                                       screenshots its AppStream file names, made by the game (see README.md)
# Every archive and the package carry THIRD-PARTY-NOTICES.txt, which the build writes from the packages it used.
# The version is the one in Directory.Build.props. Usage:
#   packaging/publish.sh [linux-x64] [win-x64] [osx-arm64] [server-linux-x64] [deb]   (all four archives when none
#   is named). The Linux build needs clang and zlib's headers (apt: clang zlib1g-dev); the package needs dpkg-dev
#   and, to see what the program loads and to take the screenshots, xvfb and xauth.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
project=src/Leapling.Desktop/Leapling.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version)
[ -n "$version" ] || { echo "publish: no version in Directory.Build.props" >&2; exit 1; }
metainfo=packaging/io.github.leapling.Leapling.metainfo.xml
entry=packaging/io.github.leapling.Leapling.desktop
# Who the Debian package names as its maintainer; set LEAPLING_MAINTAINER to sign a build of your own.
maintainer=${LEAPLING_MAINTAINER:-"The Leapling developers <leapling@users.noreply.github.com>"}
homepage=$(sed -n 's|.*<url type="homepage">\(.*\)</url>.*|\1|p' "$metainfo")

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 server-linux-x64)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p dist

# The player's readme, with the version and this platform's way to start the game.
readme() {
  local start=$1
  sed -e "s/@VERSION@/$version/g" -e "s|@START@|$start|g" packaging/README.txt
}

fonts() {
  mkdir -p "$1/assets/fonts"
  cp src/Leapling.Desktop/assets/fonts/Comfortaa-Bold.ttf src/Leapling.Desktop/assets/fonts/OFL.txt "$1/assets/fonts/"
}

# Every file as a player's system should have it, whatever the build or the umask left: 0755 for folders,
# programs and scripts (named after the folder), 0644 for the rest.
modes() {
  local dir=$1; shift
  find "$dir" -type d -exec chmod 755 {} +
  find "$dir" -type f -exec chmod 644 {} +
  for f in "$@"; do chmod 755 "$dir/$f"; done
}

# The packaging tool: icons, the manual page, the changelog and the package's description (built once).
tool() {
  if [ ! -x "$work/tool/leapling-packaging" ]; then
    dotnet build -c Release packaging/Leapling.Packaging -o "$work/tool" -v quiet -nologo >/dev/null
  fi
  "$work/tool/leapling-packaging" "$@"
}

# The natively compiled Linux program (once, whether the archive, the package or both are asked for). It uses
# the system's zlib, which every Linux system has, rather than a copy compiled into it that its security updates
# would never reach.
native() {
  if [ ! -x "$work/linux-x64/leapling" ]; then
    dotnet publish "$project" -c Release -r linux-x64 -p:PublishAot=true -p:UseSystemZlib=true -o "$work/linux-x64" -v quiet -nologo
  fi
}

linux() {
  local name="leapling-$version-linux-x64"
  local stage="$work/stage/$name"
  echo "== $name.tar.gz (native)"
  native
  mkdir -p "$stage"
  cp "$work/linux-x64/leapling" "$work/linux-x64/libraylib.so" "$work/linux-x64/THIRD-PARTY-NOTICES.txt" "$stage/"
  fonts "$stage"
  tool icons "$stage/icons" >/dev/null
  cp "$entry" packaging/install-desktop-entry.sh "$stage/"
  readme "./leapling  (or ./install-desktop-entry.sh once, then start it from the applications menu)" > "$stage/README.txt"
  modes "$stage" leapling install-desktop-entry.sh
  tar -C "$work/stage" --owner=0 --group=0 --numeric-owner -czf "dist/$name.tar.gz" "$name"
}

single_file() {
  local rid=$1 exe=$2 name="leapling-$version-$1"
  local stage="$work/stage/$name"
  echo "== $name (self-contained single file)"
  dotnet publish "$project" -c Release -r "$rid" --self-contained -p:PublishSingleFile=true \
    -p:IncludeNativeLibrariesForSelfExtract=true -p:DebugType=none -o "$work/$rid" -v quiet -nologo
  mkdir -p "$stage"
  cp "$work/$rid/$exe" "$stage/"
  fonts "$stage"
  modes "$stage" "$exe"
  if [ "$rid" = win-x64 ]; then
    readme "leapling.exe" | sed 's/$/\r/' > "$stage/README.txt"
    sed 's/$/\r/' "$work/$rid/THIRD-PARTY-NOTICES.txt" > "$stage/THIRD-PARTY-NOTICES.txt"
    chmod 644 "$stage/README.txt" "$stage/THIRD-PARTY-NOTICES.txt"
    rm -f "$root/dist/$name.zip"
    if command -v zip >/dev/null; then (cd "$work/stage" && zip -qrX "$root/dist/$name.zip" "$name")
    else (cd "$work/stage" && python3 -m zipfile -c "$root/dist/$name.zip" "$name"); fi
  else
    readme "./leapling" > "$stage/README.txt"
    cp "$work/$rid/THIRD-PARTY-NOTICES.txt" "$stage/"
    chmod 644 "$stage/README.txt" "$stage/THIRD-PARTY-NOTICES.txt"
    tar -C "$work/stage" --owner=0 --group=0 --numeric-owner -czf "dist/$name.tar.gz" "$name"
  fi
}

# The Debian package: the program and its library in /usr/lib/leapling (it finds them beside itself, by its
# real path), started as /usr/games/leapling; its font the very file Debian's fonts-comfortaa installs; the menu
# entry, icons, AppStream file, manual page, copyright and changelog where Debian keeps them.
# packaging/README.md says why each is so.
deb() {
  local name="leapling_${version}_amd64"
  local pkg="$work/deb/$name" id
  id=$(basename "$entry" .desktop)
  echo "== $name.deb"
  command -v dpkg-deb >/dev/null && command -v dpkg-shlibdeps >/dev/null || {
    echo "publish: the package needs dpkg-dev (apt: dpkg-dev)" >&2; exit 1; }
  native
  local lib="$pkg/usr/lib/leapling" share="$pkg/usr/share" doc="$pkg/usr/share/doc/leapling"
  mkdir -p "$pkg/DEBIAN" "$pkg/usr/games" "$lib/assets/fonts" "$share/applications" "$share/metainfo" \
    "$share/man/man6" "$doc"
  strip --remove-section=.comment --remove-section=.note -o "$lib/leapling" "$work/linux-x64/leapling"
  strip --remove-section=.comment --remove-section=.note --strip-unneeded -o "$lib/libraylib.so" "$work/linux-x64/libraylib.so"
  ln -s ../lib/leapling/leapling "$pkg/usr/games/leapling"
  local font=/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf
  if [ -f "$font" ] && ! cmp -s "$font" src/Leapling.Desktop/assets/fonts/Comfortaa-Bold.ttf; then
    echo "publish: $font is not the font the game is laid out with; the package cannot use it" >&2; exit 1
  fi
  ln -s "../../../..${font#/usr}" "$lib/assets/fonts/Comfortaa-Bold.ttf"

  # The entry starts the program by its full path: /usr/games is not on every PATH (root's, for one).
  sed -e 's|^Exec=.*|Exec=/usr/games/leapling|' -e 's|^TryExec=.*|TryExec=/usr/games/leapling|' "$entry" > "$share/applications/$id.desktop"
  cp "$metainfo" "$share/metainfo/$id.metainfo.xml"
  tool icons "$work/icons" >/dev/null
  for s in 48 128 256; do
    mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
    cp "$work/icons/leapling-$s.png" "$share/icons/hicolor/${s}x${s}/apps/leapling.png"
  done

  tool manual "$metainfo" "$share/man/man6/leapling.6"
  tool changelog "$metainfo" "$doc/changelog" "$maintainer"
  cp "$work/linux-x64/THIRD-PARTY-NOTICES.txt" "$doc/"
  gzip -9n "$share/man/man6/leapling.6" "$doc/changelog" "$doc/THIRD-PARTY-NOTICES.txt"
  sed -e "s|@MAINTAINER@|$maintainer|g" -e "s|@HOMEPAGE@|$homepage|g" packaging/deb/copyright.in > "$doc/copyright"

  modes "$pkg" usr/lib/leapling/leapling
  local depends
  depends="$(packaging/deb/depends.sh "$work/linux-x64"), fonts-comfortaa (>= 3.001)"
  {
    echo "Package: leapling"
    echo "Version: $version"
    echo "Architecture: amd64"
    echo "Maintainer: $maintainer"
    echo "Installed-Size: $(du -sk --exclude=DEBIAN "$pkg" | cut -f1)"
    echo "Depends: $depends"
    echo "Section: games"
    echo "Priority: optional"
    echo "Homepage: $homepage"
    tool description "$metainfo"
  } > "$pkg/DEBIAN/control"
  (cd "$pkg" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) > "$pkg/DEBIAN/md5sums"
  chmod 644 "$pkg/DEBIAN/control" "$pkg/DEBIAN/md5sums"
  dpkg-deb --root-owner-group -Zxz --build "$pkg" "dist/$name.deb" >/dev/null
  screenshots
}

# The screenshots software centres show, made by the game with the clock stepped a sixtieth of a second a frame,
# so the same build makes the same pictures. Each is played as written here; the AppStream file names them and
# this fails if it names one not made here. They go beside the package, to be put where the file's addresses point.
screenshots() {
  local out="dist/leapling-$version-screenshots" program="$work/support/leapling-test-support"
  echo "== $out/"
  dotnet build -c Release tests/Leapling.Desktop.TestSupport -o "$work/support" -v quiet -nologo >/dev/null
  rm -rf "$out"; mkdir -p "$out"
  shot() {
    local file=$1; shift
    HOME="$work/shots-home" xvfb-run -a -s "-screen 0 1280x720x24" "$program" --steady-clock "$@" \
      --data-dir "$work/shots-$file" --screenshot "$out/$file" >/dev/null 2>"$work/shot.log" || {
      cat "$work/shot.log" >&2; echo "publish: the screenshot $file could not be made" >&2; exit 1; }
    chmod 644 "$out/$file"
  }
  shot play.png --scene Game --autoplay --seed 7 --frames 700
  shot menu.png --scene Menu --frames 240
  local named
  for named in $(sed -n 's|.*<image[^>]*>.*/\([^/<]*\)</image>.*|\1|p' "$metainfo"); do
    [ -f "$out/$named" ] || { echo "publish: $metainfo names the screenshot $named, which is not made here" >&2; exit 1; }
  done
}

# ---- The daily board's server ---------------------------------------------------------------------------------
# leapling-server-VERSION-linux-x64.tar.gz: the server with its own .NET runtime (nothing to install beside it),
# SQLite inside, and the systemd unit the README's "Host a board" describes.
server_linux() {
  local name="leapling-server-$version-linux-x64"
  local stage="$work/stage/$name"
  echo "== $name.tar.gz (self-contained)"
  dotnet publish src/Leapling.Server/Leapling.Server.csproj -c Release -r linux-x64 --self-contained \
    -p:DebugType=none -o "$stage" -v quiet -nologo
  rm -f "$stage"/*.staticwebassets.endpoints.json
  cp packaging/leapling-server.service "$stage/"
  # createdump is the runtime's own program for writing a crash dump.
  modes "$stage" leapling-server createdump
  tar -C "$work/stage" --owner=0 --group=0 --numeric-owner -czf "dist/$name.tar.gz" "$name"
}
# ------------------------------------------------------------------------------------------------------------------

for t in "${targets[@]}"; do
  case "$t" in
    linux-x64) linux ;;
    win-x64) single_file win-x64 leapling.exe ;;
    osx-arm64) single_file osx-arm64 leapling ;;
    server-linux-x64) server_linux ;;
    deb) deb ;;
    *) echo "publish: unknown target \"$t\" (linux-x64, win-x64, osx-arm64, server-linux-x64 or deb)" >&2; exit 2 ;;
  esac
done
ls -ld dist/leapling*[-_]"$version"[-_]*
