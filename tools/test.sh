#!/usr/bin/env bash
# Runs every test project and prints one closing line: "Tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/setup.sh || { echo "Tests: 0 passed, 1 failed"; exit 1; }
results=$(mktemp -d)
dotnet build Bascule.slnx -c Release --nologo -v q -clp:ErrorsOnly
build=$?
if [ $build -ne 0 ]; then
  echo "Tests: 0 passed, 1 failed"
  exit 1
fi
# The end-to-end tests open a real window, so they run under a virtual screen.
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Bascule.slnx -c Release --no-build --nologo -v q \
  --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results"
status=$?
passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  p=$(grep -o 'passed="[0-9]*"' "$trx" | head -1 | grep -o '[0-9]*')
  f=$(grep -o 'failed="[0-9]*"' "$trx" | head -1 | grep -o '[0-9]*')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
rm -rf "$results"
if [ $status -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "Tests: $passed passed, $failed failed"
[ $status -eq 0 ] && [ $failed -eq 0 ]
