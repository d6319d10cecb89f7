#!/usr/bin/env bash
# Installs the operating-system packages the game needs at run time (fonts, OpenGL, X11, ALSA),
# plus any extra packages named on the command line, on Debian and Ubuntu. Only missing
# packages are installed, with sudo when not root. Elsewhere it says what to install and goes on.
set -euo pipefail

game_packages=(fonts-dejavu-core fonts-droid-fallback fonts-symbola libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2)
wanted=("${game_packages[@]}" "$@")

if ! command -v dpkg >/dev/null 2>&1 || ! command -v apt-get >/dev/null 2>&1; then
    echo "Not a Debian/Ubuntu system: make sure these are installed: ${wanted[*]}" >&2
    exit 0
fi

is_installed() {
    # Ubuntu 24.04 renamed some libraries with a t64 suffix (libasound2t64).
    dpkg -s "$1" >/dev/null 2>&1 || dpkg -s "${1}t64" >/dev/null 2>&1
}

missing=()
for package in "${wanted[@]}"; do
    is_installed "$package" || missing+=("$package")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -eq 0 ]; then
    as_root=()
elif command -v sudo >/dev/null 2>&1; then
    as_root=(sudo)
else
    echo "Missing packages and no sudo: please install ${missing[*]}" >&2
    exit 0
fi

echo "Installing ${missing[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
"${as_root[@]}" apt-get update -qq
"${as_root[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
