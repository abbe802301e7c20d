#!/usr/bin/env bash
# Starts the game from its Release build, building it first only when a file under src/ or content/ (or the
# repository's build settings) changed since the last build this script made. A warm start so skips the build
# check of `dotnet run`, which costs several seconds even when nothing changed. Arguments go to the game.
#   tools/run.sh [game options]        e.g. tools/run.sh --song Calc --window 540x960
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Zorvane.Desktop/bin/Release/net10.0
stamp=$out/.run-build-stamp
changed() {
  [ -f "$out/Zorvane.dll" ] && [ -f "$stamp" ] || return 0
  [ -n "$(find src content Directory.Build.props Directory.Packages.props \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]
}
if changed; then
  dotnet build src/Zorvane.Desktop -c Release -nologo -v quiet >&2
  touch "$stamp"
fi
exec dotnet "$out/Zorvane.dll" "$@"
