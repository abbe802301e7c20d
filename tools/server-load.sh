#!/usr/bin/env bash
# The load and fault test of the online boards, on loopback only: a private PostgreSQL (fsync on, so an immediate
# shutdown loses nothing it acknowledged), two server processes and three verifier processes, simulated players who
# send real plays (made once by the bot and kept under artifacts/load-plays) and mutated copies; a verifier killed
# mid-job and PostgreSQL stopped with `pg_ctl stop -m immediate` mid-load; then rank queries on a board of a million
# rows. Bounded by the counts and a time limit. The report goes to the console and artifacts/server-load.txt.
# Usage: tools/server-load.sh [--backlog N] [--runs N] [--rate R] [--board-rows N] [--seconds S] (defaults: 150, 600, 40, 1000000, 600)
set -euo pipefail
cd "$(dirname "$0")/.."
backlog=150 runs=600
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  case "${args[i]}" in --backlog) backlog="${args[i + 1]}" ;; --runs) runs="${args[i + 1]}" ;; esac
done
dotnet build Zorvane.slnx -c Release -v quiet -nologo >/dev/null
load="dotnet tools/Zorvane.Load/bin/Release/net10.0/Zorvane.Load.dll"
plays=artifacts/load-plays
$load plays --out "$plays" --count $((4 * backlog + runs))
source tools/ci/postgres.sh
trap pg_stop EXIT
pg_start fsync=on synchronous_commit=on
mkdir -p artifacts/load-logs
$load run --database "$ZORVANE_TEST_DATABASE" --plays "$plays" --logs artifacts/load-logs \
  --crash-database "source tools/ci/postgres.sh && pg_crash" --resume-database "source tools/ci/postgres.sh && pg_resume" "$@" \
  | tee artifacts/server-load.txt
