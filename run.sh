#!/usr/bin/env bash
# Builds the program and opens its window. Options are passed on (see README.md).
set -euo pipefail
cd "$(dirname "$0")"

packages=()
mapfile -t packages < tools/window-packages.txt
tools/ensure-packages.sh "${packages[@]}"

dotnet build src/Mervane.Desktop -c Release

# ---- stand-in platform: started here once it exists (on 127.0.0.1), stopped on exit ----

dotnet src/Mervane.Desktop/bin/Release/net10.0/Mervane.Desktop.dll "$@"
