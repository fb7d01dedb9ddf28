#!/usr/bin/env bash
# Installs what building, running and testing Bascule needs on a fresh Debian machine with the .NET 10 SDK:
# a virtual screen and a pointer driver for the window tests, software OpenGL and the X libraries the window library loads,
# and the fonts; the desktop-entry checker for the release (tools/package.sh); Python for tools/online-stress.sh;
# then restores the NuGet packages.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
# The window tests press the real pointer through it.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v python3 >/dev/null 2>&1 || need+=(python3)
libraries=$(ldconfig -p 2>/dev/null || true)
while read -r library package; do
  grep -q "$library" <<<"$libraries" || need+=("$package")
done <<'LIBS'
libGL.so.1 libgl1
libGLX_mesa.so.0 libglx-mesa0
libX11.so.6 libx11-6
libXcursor.so.1 libxcursor1
libXext.so.6 libxext6
libXi.so.6 libxi6
libXinerama.so.1 libxinerama1
libXrandr.so.2 libxrandr2
libXrender.so.1 libxrender1
libXxf86vm.so.1 libxxf86vm1
LIBS
if [ ${#need[@]} -gt 0 ]; then
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${need[@]}" libgl1-mesa-dri >/dev/null
fi
dotnet restore Bascule.slnx --nologo -v q
