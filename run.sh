#!/usr/bin/env bash
# Builds the program and opens its window. Options are passed on (see README.md).
set -euo pipefail
cd "$(dirname "$0")"

packages=()
mapfile -t packages < tools/window-packages.txt
tools/ensure-packages.sh "${packages[@]}"

dotnet build src/Mervane.Desktop -c Release
dotnet build src/Mervane.WebPlatform -c Release

# The stand-in web platform runs on 127.0.0.1 for the time of the session, with its demo
# construction site (or the dataset in MERVANE_DATASET), and the program is pointed at it.
platform_log="$(mktemp -t mervane-platform.XXXXXX)"
platform_args=(--urls "http://127.0.0.1:${MERVANE_PLATFORM_PORT:-0}")
# without MERVANE_PLATFORM_DATA the platform picks its folder: the demo's, or one per dataset
if [ -n "${MERVANE_PLATFORM_DATA:-}" ]; then
  platform_args+=(--data-dir "$MERVANE_PLATFORM_DATA")
fi
if [ -n "${MERVANE_DATASET:-}" ]; then
  platform_args+=(--dataset "$MERVANE_DATASET")
fi
dotnet src/Mervane.WebPlatform/bin/Release/net10.0/Mervane.WebPlatform.dll "${platform_args[@]}" >"$platform_log" 2>&1 &
platform_pid=$!
trap 'kill "$platform_pid" 2>/dev/null || true; rm -f "$platform_log"' EXIT

address=""
for _ in $(seq 1 300); do
  address="$(sed -n 's/^Mervane web platform listening on //p' "$platform_log" | head -n 1)"
  [ -n "$address" ] && break
  if ! kill -0 "$platform_pid" 2>/dev/null; then
    cat "$platform_log" >&2
    echo "La plateforme de démonstration n'a pas démarré." >&2
    exit 1
  fi
  sleep 0.1
done
if [ -z "$address" ]; then
  echo "La plateforme de démonstration ne répond pas." >&2
  exit 1
fi
grep -E '^(Accounts|Demo accounts)' "$platform_log" || true
export MERVANE_API_URL="$address"

dotnet src/Mervane.Desktop/bin/Release/net10.0/Mervane.Desktop.dll "$@"
