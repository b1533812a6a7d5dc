#!/usr/bin/env bash
# Makes the archives players download, into dist/:
#   leapling-VERSION-linux-x64.tar.gz   the natively compiled program, raylib's library, the font and its licence,
#                                       the desktop entry with its installer, icons drawn from the game's art, README
#   leapling-VERSION-win-x64.zip        a self-contained single-file program (native compiles need each platform's
#   leapling-VERSION-osx-arm64.tar.gz   own linker, so these two carry the runtime instead), the font, README
#   leapling-server-VERSION-linux-x64.tar.gz  the daily board's server, self-contained, with its systemd unit
# The version is the one in Directory.Build.props. Usage:
#   packaging/publish.sh [linux-x64] [win-x64] [osx-arm64] [server-linux-x64]   (all four when none is named)
# The Linux build needs clang and zlib's headers (apt: clang zlib1g-dev).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
project=src/Leapling.Desktop/Leapling.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version)
[ -n "$version" ] || { echo "publish: no version in Directory.Build.props" >&2; exit 1; }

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

linux() {
  local name="leapling-$version-linux-x64" out="$work/linux-x64"
  local stage="$work/stage/$name"
  echo "== $name.tar.gz (native)"
  dotnet publish "$project" -c Release -r linux-x64 -p:PublishAot=true -o "$out" -v quiet -nologo
  mkdir -p "$stage"
  cp "$out/leapling" "$out/libraylib.so" "$stage/"
  fonts "$stage"
  dotnet run -c Release --project packaging/Leapling.Icons -- "$stage/icons" >/dev/null
  cp packaging/leapling.desktop "$stage/"
  cp packaging/install-desktop-entry.sh "$stage/"
  chmod 755 "$stage/leapling" "$stage/install-desktop-entry.sh"
  readme "./leapling  (or ./install-desktop-entry.sh once, then start it from the applications menu)" > "$stage/README.txt"
  tar -C "$work/stage" --owner=0 --group=0 -czf "dist/$name.tar.gz" "$name"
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
  if [ "$rid" = win-x64 ]; then
    readme "leapling.exe" | sed 's/$/\r/' > "$stage/README.txt"
    rm -f "$root/dist/$name.zip"
    if command -v zip >/dev/null; then (cd "$work/stage" && zip -qr "$root/dist/$name.zip" "$name")
    else (cd "$work/stage" && python3 -m zipfile -c "$root/dist/$name.zip" "$name"); fi
  else
    chmod 755 "$stage/$exe"
    readme "./leapling" > "$stage/README.txt"
    tar -C "$work/stage" --owner=0 --group=0 -czf "dist/$name.tar.gz" "$name"
  fi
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
  chmod 755 "$stage/leapling-server"
  tar -C "$work/stage" --owner=0 --group=0 -czf "dist/$name.tar.gz" "$name"
}
# ------------------------------------------------------------------------------------------------------------------

for t in "${targets[@]}"; do
  case "$t" in
    linux-x64) linux ;;
    win-x64) single_file win-x64 leapling.exe ;;
    osx-arm64) single_file osx-arm64 leapling ;;
    server-linux-x64) server_linux ;;
    *) echo "publish: unknown platform \"$t\" (linux-x64, win-x64, osx-arm64 or server-linux-x64)" >&2; exit 2 ;;
  esac
done
ls -l dist/leapling-*"$version"-*
