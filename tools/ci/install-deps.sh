#!/usr/bin/env bash
# Installs the system packages the tests use: tools/ci/packages.txt, or the names given. Safe to run again: it does
# nothing when every package is there. It installs with apt-get when it can (as root, or with sudo that asks no
# password); otherwise, or when the install fails, it names what is missing and how to get it, and exits 0: the
# tests that need a missing package skip and say why.
set -uo pipefail
cd "$(dirname "$0")/../.."
if [ $# -gt 0 ]; then packages=("$@"); else mapfile -t packages < <(grep -vE '^\s*(#|$)' tools/ci/packages.txt); fi
say() { echo "set-up: $*" >&2; }
if ! command -v dpkg >/dev/null || ! command -v apt-get >/dev/null; then
  say "no apt-get here, so nothing was installed; the tests use (Debian names, tools/ci/packages.txt): ${packages[*]}"
  exit 0
fi
need=()
for pkg in "${packages[@]}"; do dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg"); done
[ ${#need[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -eq 0 ]; then as_root=()
elif command -v sudo >/dev/null && sudo -n true 2>/dev/null; then as_root=(sudo -n)
else
  say "missing: ${need[*]}; install them with: sudo apt-get install ${need[*]}  (going on: the tests that need them skip)"
  exit 0
fi
say "installing ${need[*]}"
export DEBIAN_FRONTEND=noninteractive
if ! { "${as_root[@]}" apt-get update -qq && "${as_root[@]}" apt-get install -y -qq --no-install-recommends "${need[@]}"; }; then
  still=()
  for pkg in "${need[@]}"; do dpkg -s "$pkg" >/dev/null 2>&1 || still+=("$pkg"); done
  say "could not install ${still[*]} (see above); going on without them: the tests that need them skip"
fi
exit 0
