#!/usr/bin/env bash
# Makes sure this machine has the Debian packages the tests use: the list is the one the README's Test section
# gives (the line that starts "Debian packages:"), so the README, CI and the test build can never disagree on it.
# Run as root (a fresh CI machine or container) it installs what is missing; run as anyone else it names what is
# missing and the command that installs it, and leaves the machine alone. The desktop tests' build runs it, so
# `dotnet test` prepares a fresh machine by itself; .ci/run runs it too, before it makes the native archive.
# With --list it only prints the list.
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)

packages=$(sed -n '/^## Test/,/^## /{s/^Debian packages: `\([^`]*\)`.*/\1/p}' "$root/README.md" | head -n 1)
if [ -z "$packages" ]; then
  echo "prepare-machine: README.md's Test section has no line starting 'Debian packages: \`…\`'" >&2
  exit 1
fi
if [ "${1:-}" = "--list" ]; then echo "$packages"; exit 0; fi

# Not a Debian machine: nothing to check here, the README says what to install.
command -v dpkg-query >/dev/null 2>&1 || exit 0

missing=()
for p in $packages; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "prepare-machine: installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  if ! { apt-get update -qq && apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; }; then
    echo "prepare-machine: could not install ${missing[*]}" >&2
    exit 1
  fi
  exit 0
fi
echo "prepare-machine: the window and packaging tests need these Debian packages, which are missing: ${missing[*]}" >&2
echo "prepare-machine: install them with: sudo apt-get install --no-install-recommends ${missing[*]}" >&2
exit 0
