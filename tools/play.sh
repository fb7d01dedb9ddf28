#!/usr/bin/env bash
# Builds and runs the game; any arguments are passed to it (see README for the flags).
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/setup.sh
dotnet build src/Bascule -c Release --nologo -v q -clp:ErrorsOnly
exec src/Bascule/bin/Release/net10.0/bascule "$@"
