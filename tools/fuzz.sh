#!/usr/bin/env bash
# Fuzzes every kind of outside input the game reads (tables, content files, settings, cache entries, the
# saved game, server responses) with fresh seeds for the given time, printing each failure with its seed
# and input, and last "N cases, N failures"; exits non-zero when any case failed.
#   bash tools/fuzz.sh --seconds N [--seed HEX]   run for N seconds (from a fresh seed unless one is given)
#   bash tools/fuzz.sh --replay KIND HEX           run one failed case again
#   bash tools/fuzz.sh --by-mutation N --seed HEX  run N value cases of each kind of value mutation, with counts
set -euo pipefail
cd "$(dirname "$0")/.."
if [ $# -eq 0 ]; then set -- --seconds 60; fi
dotnet build tests/Bascule.Fuzz.Tests -c Release --nologo -v q -clp:ErrorsOnly >&2
# A long run works from a copy of the build, so building again meanwhile cannot pull it from under it.
run=$(mktemp -d)
trap 'rm -rf "$run"' EXIT
cp -r tests/Bascule.Fuzz.Tests/bin/Release/net10.0/. "$run"
status=0
dotnet exec "$run/Bascule.Fuzz.Tests.dll" "$@" || status=$?
exit $status
