#!/usr/bin/env bash
# Installs the system libraries the window, sound and tests need, when they are missing and we are root:
# a virtual display (Xvfb) and xdotool for the window tests, software OpenGL (Mesa), the ALSA library
# with its configuration (the sound tests catch the real output through ALSA's file plugin),
# xdg-open for links, xprop to read what the desktop sees of the window (its icon and class),
# desktop-file-validate for the desktop entry; and for the packages (tools/package.sh and its
# tests): zip for the Windows archive, appstreamcli to check the software-centre metadata,
# lintian to check the Debian package and dpkg-shlibdeps (dpkg-dev) for the libraries it needs.
set -euo pipefail
need=()
have_lib() { for d in /usr/lib/x86_64-linux-gnu /usr/lib/aarch64-linux-gnu /usr/lib64 /usr/lib; do [ -e "$d/$1" ] && return 0; done; return 1; }
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
have_lib libGL.so.1 || need+=(libgl1 libglx-mesa0)
have_lib dri/swrast_dri.so || have_lib dri/kms_swrast_dri.so || need+=(libgl1-mesa-dri)
have_lib libX11.so.6 || need+=(libx11-6)
# The window library opens these X11 extensions by name (cursors, screen modes, input, shapes).
have_lib libXcursor.so.1 || need+=(libxcursor1)
have_lib libXrandr.so.2 || need+=(libxrandr2)
have_lib libXi.so.6 || need+=(libxi6)
have_lib libXinerama.so.1 || need+=(libxinerama1)
have_lib libXext.so.6 || need+=(libxext6)
have_lib libXrender.so.1 || need+=(libxrender1)
have_lib libasound.so.2 || need+=(libasound2)
[ -e /usr/share/alsa/alsa.conf ] || need+=(libasound2-data)
command -v xdg-open >/dev/null 2>&1 || need+=(xdg-utils)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v zip >/dev/null 2>&1 || need+=(zip)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
command -v lintian >/dev/null 2>&1 || need+=(lintian)
command -v dpkg-shlibdeps >/dev/null 2>&1 || need+=(dpkg-dev)
[ ${#need[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ]; then
  echo "setup: please install: ${need[*]}" >&2
  exit 0
fi
echo "setup: installing ${need[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq >/dev/null
apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
