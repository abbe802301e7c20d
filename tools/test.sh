#!/usr/bin/env bash
# Runs every test project and ends with one line "N passed, N failed" taken from the test results.
set -uo pipefail
cd "$(dirname "$0")/.."
results="$(pwd)/artifacts/test-results"
rm -rf "$results"; mkdir -p "$results"
dotnet test Zorvane.slnx -c Release --logger "trx" --results-directory "$results" "$@"
status=$?
python3 - "$results" <<'PY'
import glob, sys, xml.etree.ElementTree as ET
passed = failed = skipped = 0
for f in glob.glob(sys.argv[1] + "/*.trx"):
    c = ET.parse(f).getroot().find(".//{*}ResultSummary/{*}Counters")
    if c is None: continue
    passed += int(c.get("passed", 0)); failed += int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0))
    skipped += int(c.get("notExecuted", 0))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
if passed == 0: print("no test was executed"); sys.exit(1)
PY
py=$?
[ $status -eq 0 ] && [ $py -eq 0 ]
