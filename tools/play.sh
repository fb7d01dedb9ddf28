#!/usr/bin/env bash
# Builds the game when a source or content file changed since the last build from here, then runs it;
# any arguments are passed to it (see README for the flags).
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Bascule/bin/Release/net10.0
stamp=$out/.play-build-stamp
changed() {
  [ -x "$out/bascule" ] && [ -f "$stamp" ] || return 0
  [ -n "$(find src content tools/setup.sh Bascule.slnx global.json Directory.Build.props \
      \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]
}
if changed; then
  # Stamped with the time the build started, so a file saved during the build still counts as changed next time.
  started=$(mktemp)
  bash tools/setup.sh
  dotnet build src/Bascule -c Release --nologo -v q -clp:ErrorsOnly
  mv "$started" "$stamp"
fi
exec "$out/bascule" "$@"
