#!/usr/bin/env bash
# Measures the verification queue on a private PostgreSQL (loopback, fsync on): queues N runs of the golden replays
# and drains them with one verifier. Usage: tools/server-bench.sh [N] (default 400).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Zorvane.Verifier -c Release -v quiet -nologo >/dev/null
source tools/ci/postgres.sh
trap pg_stop EXIT
pg_start fsync=on synchronous_commit=on
golden=tests/Zorvane.Game.Tests/Replays/Golden
dotnet tools/Zorvane.Verifier/bin/Release/net10.0/Zorvane.Verifier.dll bench --database "$ZORVANE_TEST_DATABASE" --runs "${1:-400}" \
  --replays "$golden/Calc.zrpl,$golden/IevanPolkka.zrpl,$golden/RainbowSocialism.zrpl,$golden/TurkishMarch.zrpl"
