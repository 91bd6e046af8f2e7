#!/usr/bin/env bash
# Builds everything with warnings as errors and runs every test; the window tests run on a
# virtual X display (Xvfb) started here and stopped at the end.
set -euo pipefail
cd "$(dirname "$0")"

packages=()
mapfile -t packages < tools/window-packages.txt
if ! command -v Xvfb >/dev/null 2>&1; then
    packages+=(xvfb)
fi
# the window tests click and type with real X events
if ! command -v xdotool >/dev/null 2>&1; then
    packages+=(xdotool)
fi
tools/ensure-packages.sh "${packages[@]}"

display_file="$(mktemp)"
xvfb_pid=""
stop_xvfb() {
    if [ -n "$xvfb_pid" ]; then
        kill "$xvfb_pid" 2>/dev/null || true
        wait "$xvfb_pid" 2>/dev/null || true
    fi
    rm -f "$display_file"
}
trap stop_xvfb EXIT

# Xvfb picks a free display and writes its number once it accepts clients
# -noreset: the server would otherwise reset each time the last window closes, and a test starting
# meanwhile could not open the display
Xvfb -displayfd 3 -screen 0 1280x800x24 +extension GLX -nolisten tcp -noreset 3>"$display_file" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do
    if [ -s "$display_file" ]; then break; fi
    if ! kill -0 "$xvfb_pid" 2>/dev/null; then echo "Xvfb did not start" >&2; exit 1; fi
    sleep 0.1
done
if [ ! -s "$display_file" ]; then echo "Xvfb gave no display" >&2; exit 1; fi
export DISPLAY=":$(head -n 1 "$display_file")"
echo "Xvfb on $DISPLAY"

dotnet build Mervane.slnx -p:TreatWarningsAsErrors=true

# Everything but the window tests runs together.
dotnet test Mervane.slnx --no-build --filter "FullyQualifiedName!~Mervane.Desktop.Tests"

# raylib holds one window per process and does not reliably open a second one after closing
# the first: each window test runs in a process of its own.
desktop_tests=tests/Mervane.Desktop.Tests
mapfile -t window_tests < <(dotnet test "$desktop_tests" --no-build --list-tests 2>/dev/null \
    | sed -n 's/^    \(Mervane\.Desktop\.Tests\.[A-Za-z0-9_.]*\).*/\1/p' | sort -u)
if [ "${#window_tests[@]}" -eq 0 ]; then
    echo "No window test found" >&2
    exit 1
fi
window_log="$(mktemp -t mervane-window-test.XXXXXX)"
failed=0
for name in "${window_tests[@]}"; do
    # the pointer stays where the test before left it: each test starts with it in the bottom-right corner,
    # over nothing that lights up under it
    xdotool mousemove 1279 799 >/dev/null 2>&1 || true
    if ! dotnet test "$desktop_tests" --no-build --filter "FullyQualifiedName=$name" --logger "console;verbosity=minimal" >"$window_log" 2>&1; then
        cat "$window_log"
        echo "FAILED: $name" >&2
        failed=1
    else
        echo "passed: $name"
    fi
done
rm -f "$window_log"
exit "$failed"
