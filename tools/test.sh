#!/usr/bin/env bash
# The test command. First the set-up: the system packages the tests use (tools/ci/packages.txt) are installed where
# that can be done (tools/ci/install-deps.sh), else named. Then every test project runs; the end is each skipped test
# with its reason and one line "N passed, N failed, N skipped" taken from the test results. Arguments go to
# `dotnet test` (e.g. --filter). The server's tests get a private PostgreSQL (tools/ci/postgres.sh), stopped at the end.
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/ci/install-deps.sh
source tools/ci/postgres.sh
trap pg_stop EXIT
pg_start
results="$(pwd)/artifacts/test-results"
rm -rf "$results"; mkdir -p "$results"
dotnet test Zorvane.slnx -c Release --logger "trx" --results-directory "$results" "$@"
status=$?
python3 - "$results" <<'PY'
import glob, sys, xml.etree.ElementTree as ET
# Counted from the results one by one: the summary's counters leave out tests that were skipped.
passed = failed = 0
skipped = []
for f in sorted(glob.glob(sys.argv[1] + "/*.trx")):
    for r in ET.parse(f).getroot().findall(".//{*}UnitTestResult"):
        outcome = r.get("outcome", "")
        if outcome == "Passed": passed += 1
        elif outcome == "NotExecuted":
            message = r.find("{*}Output/{*}ErrorInfo/{*}Message")
            skipped.append((r.get("testName", "?"), (message.text or "").strip() if message is not None else "no reason given"))
        else: failed += 1
for name, reason in skipped:
    print(f"skipped: {name}: {reason}")
print(f"{passed} passed, {failed} failed, {len(skipped)} skipped")
if passed == 0: print("no test was executed"); sys.exit(1)
PY
py=$?
[ $status -eq 0 ] && [ $py -eq 0 ]
