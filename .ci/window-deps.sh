#!/usr/bin/env bash
# Installs what the window tests need (a virtual X display, software GL, OpenAL, and a light window
# manager for the tests that minimise the window) when it is missing.
# Safe to run repeatedly: packages already present are left alone.
set -euo pipefail

need=()
for pkg in xvfb xauth libgl1-mesa-dri libglx-mesa0 libopenal1 openbox; do
    if ! dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed"; then
        need+=("$pkg")
    fi
done

if [ ${#need[@]} -eq 0 ]; then
    echo "window-deps: all present"
    exit 0
fi

SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
echo "window-deps: installing ${need[*]}"
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq
$SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
echo "window-deps: done"
