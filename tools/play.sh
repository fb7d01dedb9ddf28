#!/usr/bin/env bash
# Builds the game when a source or content file changed since the last build from here, then runs it;
# any arguments are passed to it (see README for the flags). Packages are restored (through tools/setup.sh)
# only when a project, the package versions or the set-up changed: a change to a source file only builds.
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Bascule/bin/Release/net10.0
stamp=$out/.play-build-stamp
# Whether a file under the given paths and named like one of the patterns after "--" is newer than the stamp.
newer() {
  local paths=() names=()
  while [ "$1" != "--" ]; do paths+=("$1"); shift; done
  shift
  for name in "$@"; do names+=(-o -name "$name"); done
  [ -n "$(find "${paths[@]}" \( -name bin -o -name obj \) -prune -o -type f \( -false "${names[@]}" \) \
      -newer "$stamp" -print -quit)" ]
}
changed() {
  [ -x "$out/bascule" ] && [ -f "$stamp" ] || return 0
  newer src content tools/setup.sh Bascule.slnx global.json Directory.Build.props Directory.Packages.props -- '*'
}
needs_restore() {
  [ -f src/Bascule/obj/project.assets.json ] && [ -f "$stamp" ] || return 0
  newer src tools/setup.sh Bascule.slnx global.json Directory.Build.props Directory.Packages.props -- \
    '*.csproj' packages.lock.json '*.props' '*.targets' global.json setup.sh '*.slnx'
}
if changed; then
  # Stamped with the time the build started, so a file saved during the build still counts as changed next time.
  started=$(mktemp)
  if needs_restore; then
    bash tools/setup.sh
    dotnet build src/Bascule -c Release --nologo -v q -clp:ErrorsOnly
  else
    dotnet build src/Bascule -c Release --nologo -v q -clp:ErrorsOnly --no-restore
  fi
  mv "$started" "$stamp"
fi
exec "$out/bascule" "$@"
