#!/usr/bin/env bash
# Runs every test of the solution and prints one closing line "N passed, N failed".
# Window tests need a display: under xvfb-run when it is installed, else they skip themselves.
set -uo pipefail
cd "$(dirname "$0")/.."
results="TestResults"
rm -rf "$results"
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi
# One test project at a time: the window tests of several projects share one virtual display.
"${runner[@]}" dotnet test Tern.slnx -c Release -m:1 --logger "trx" --results-directory "$results" "$@"
status=$?
python3 - "$results" "$status" <<'PY'
import sys, glob, xml.etree.ElementTree as ET
folder, status = sys.argv[1], int(sys.argv[2])
passed = failed = skipped = 0
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
files = glob.glob(folder + "/**/*.trx", recursive=True)
for f in files:
    c = ET.parse(f).getroot().find("t:ResultSummary/t:Counters", ns)
    if c is None:
        continue
    passed += int(c.get("passed", 0))
    failed += int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0)) + int(c.get("aborted", 0))
    skipped += int(c.get("notExecuted", 0))
if status != 0 and failed == 0:
    failed = 1  # the build or a test host broke before any result was written
print(f"{passed} passed, {failed} failed, {skipped} skipped")
sys.exit(1 if failed else 0)
PY
