#!/usr/bin/env bash
# Runs the desktop client on its embedded default content. Installs what the window needs
# on a fresh Debian machine. Extra arguments go to the client (try --help).
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/ensure-packages.sh
./scripts/build-content.sh --quiet
dotnet build Client.slnx -c Release -nologo -v q
exec dotnet run --no-build -c Release --project src/Client.App -- "$@"
