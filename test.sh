#!/usr/bin/env bash
# Builds the solution and runs every test. The window tests start the game and need a display;
# without one (a server, CI) the whole run goes under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")"

dotnet build Dropwise.sln

if [ -n "${DISPLAY:-}" ]; then
    exec dotnet test Dropwise.sln --no-build "$@"
fi

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "test.sh: no DISPLAY is set and xvfb-run is missing; install the xvfb and xauth packages (or run .ci/run as root)." >&2
    exit 1
fi
exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Dropwise.sln --no-build "$@"
