#!/usr/bin/env bash
# Runs every test project and prints one closing line: "Tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/setup.sh || { echo "Tests: 0 passed, 1 failed"; exit 1; }
results=$(mktemp -d)
screens=()
trap 'kill "${screens[@]}" 2>/dev/null; rm -rf "$results"' EXIT
dotnet build Bascule.slnx -c Release --nologo -v q -clp:ErrorsOnly
build=$?
if [ $build -ne 0 ]; then
  echo "Tests: 0 passed, 1 failed"
  exit 1
fi
# The projects run side by side, each on a virtual screen of its own: the tests of a project that open a window
# take turns within it (its "window" collection), and no two projects share a screen, so no test waits for another
# project's. Each screen takes the first free display from a number of this run's own up.
projects=(tests/*/*.Tests.csproj)
displays=()
next=$((200 + $$ % 500))
for project in "${projects[@]}"; do
  while :; do
    Xvfb ":$next" -screen 0 1280x720x24 -nolisten tcp 2>/dev/null &
    pid=$!
    # Ours once its lock names it and its socket is there; a display taken already makes it exit.
    while kill -0 $pid 2>/dev/null && ! { [ "$(tr -d ' ' <"/tmp/.X$next-lock" 2>/dev/null)" = "$pid" ] && [ -S "/tmp/.X11-unix/X$next" ]; }; do
      sleep 0.1
    done
    if kill -0 $pid 2>/dev/null; then break; fi
    next=$((next + 1))
  done
  screens+=($pid)
  displays+=(":$next")
  next=$((next + 1))
done
runs=()
for i in "${!projects[@]}"; do
  project=${projects[$i]}
  name=$(basename "$project" .csproj)
  DISPLAY=${displays[$i]} dotnet test "$project" -c Release --no-build --nologo -v q \
    --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=minimal" --results-directory "$results" &
  runs+=($!)
done
status=0
for run in "${runs[@]}"; do
  wait "$run" || status=1
done
passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  p=$(grep -o 'passed="[0-9]*"' "$trx" | head -1 | grep -o '[0-9]*')
  f=$(grep -o 'failed="[0-9]*"' "$trx" | head -1 | grep -o '[0-9]*')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
if [ $status -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "Tests: $passed passed, $failed failed"
[ $status -eq 0 ] && [ $failed -eq 0 ]
