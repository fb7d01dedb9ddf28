#!/usr/bin/env bash
# Makes the release a player installs: dist/bascule-VERSION-linux-x64.tar.gz, holding one self-contained
# executable (the .NET runtime and the native libraries inside, compressed, no debug files), the player's
# content (without the timedemo's stress board), the DejaVu Sans font with its licence, the icon in two
# sizes, the desktop entry, and the LICENSE, THIRD-PARTY-NOTICES, INSTALL and CHANGELOG.md texts.
# The version is the one in Directory.Build.props. Prints the archive's path as its last line.
set -euo pipefail
cd "$(dirname "$0")/.."
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[ -n "$version" ] || { echo "package.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
name="bascule-$version-linux-x64"
font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
font_licence=/usr/share/doc/fonts-dejavu-core/copyright
for needed in "$font" "$font_licence" /usr/share/common-licenses/Apache-2.0; do
  [ -f "$needed" ] || { echo "package.sh: $needed is missing (bash tools/setup.sh installs it)" >&2; exit 1; }
done
staging=$(mktemp -d)
trap 'rm -rf "$staging"' EXIT
root="$staging/$name"

dotnet publish src/Bascule/Bascule.csproj -c Release -r linux-x64 --self-contained --nologo -v q -clp:ErrorsOnly \
  -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:EnableCompressionInSingleFile=true \
  -p:DebugType=none -p:DebugSymbols=false -o "$root"
rm -rf "$root/content/stress"
rm -f "$root"/*.pdb

mkdir -p "$root/fonts" "$root/icons"
cp "$font" "$root/fonts/DejaVuSans.ttf"
cp "$font_licence" "$root/fonts/LICENSE"
dotnet run --project tools/IconGen -c Release -v q -- "$root/icons" 256 64
cp LICENSE CHANGELOG.md release/INSTALL release/bascule.desktop "$root/"
desktop-file-validate "$root/bascule.desktop"

# The notices: the packages inside the executable and the font, then the .NET runtime's own notices.
runtime_version=$(dotnet msbuild src/Bascule/Bascule.csproj -getProperty:BundledNETCoreAppPackageVersion)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
runtime_pack="$packages/microsoft.netcore.app.runtime.linux-x64/$runtime_version"
[ -f "$runtime_pack/THIRD-PARTY-NOTICES.TXT" ] || { echo "package.sh: the .NET runtime pack $runtime_version has no notices at $runtime_pack" >&2; exit 1; }
{
  cat release/THIRD-PARTY-NOTICES
  echo
  echo "================================================================================"
  echo "Apache License 2.0 (CsvHelper)"
  echo "================================================================================"
  cat /usr/share/common-licenses/Apache-2.0
  echo
  echo "================================================================================"
  echo "DejaVu fonts (fonts/DejaVuSans.ttf); the same text is in fonts/LICENSE"
  echo "================================================================================"
  cat "$font_licence"
  echo
  echo "================================================================================"
  echo ".NET runtime $runtime_version: licence"
  echo "================================================================================"
  cat "$runtime_pack/LICENSE.TXT"
  echo
  echo "================================================================================"
  echo ".NET runtime $runtime_version: third-party notices"
  echo "================================================================================"
  cat "$runtime_pack/THIRD-PARTY-NOTICES.TXT"
} > "$root/THIRD-PARTY-NOTICES"

mkdir -p dist
archive="dist/$name.tar.gz"
tar -C "$staging" --owner=0 --group=0 -czf "$archive" "$name"
echo "$archive"
