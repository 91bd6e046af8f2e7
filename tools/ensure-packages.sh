#!/usr/bin/env bash
# Installs the Debian packages given as arguments that are not installed yet.
# The window library loads the X11 and OpenGL libraries at run time, so they are not
# dependencies of any .NET package and must be there on the machine.
set -euo pipefail

if ! command -v dpkg-query >/dev/null 2>&1; then
    exit 0 # not a Debian system: the packages are the user's business
fi

missing=()
for pkg in "$@"; do
    if ! dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed"; then
        missing+=("$pkg")
    fi
done

if [ ${#missing[@]} -eq 0 ]; then
    exit 0
fi

as_root() {
    if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

echo "Installing ${missing[*]}"
as_root apt-get update
as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${missing[@]}"
