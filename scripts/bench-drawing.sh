#!/usr/bin/env bash
# CPU per frame of the start screen in the window against a plain Raylib loop, on a virtual display
# of the size the window tests use (Mesa's software renderer draws the pixels).
set -euo pipefail
cd "$(dirname "$0")/.."
. ./scripts/ensure-packages.sh
exec xvfb-run -a -s "-screen 0 1280x1400x24" dotnet run -c Release --project bench/Bench -- drawing
