#!/usr/bin/env bash
# Installs the system packages the project needs (native build against OpenSSL's libcrypto,
# zlib for checked decompression, libwebp's animation decoder, the webp tools for test fixtures,
# a virtual display, a software OpenGL driver, xdotool and the X test extension's library, which
# give the window tests real pointer and key input, and a small window manager (openbox) with
# wmctrl, for the window tests that minimise the game's window or close it through the window
# manager).
# Idempotent: does nothing when everything is there already.
set -euo pipefail
need=()
have_pkg() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'; }
for p in zlib1g libwebpdemux2 webp xvfb xauth libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxtst6 xdotool openbox wmctrl cmake gcc make libssl-dev; do
  have_pkg "$p" || need+=("$p")
done
[ ${#need[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "setup: installing ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
else
  echo "setup: missing system packages: ${need[*]}" >&2
  echo "setup: install them with: sudo apt-get install ${need[*]}" >&2
  exit 1
fi
