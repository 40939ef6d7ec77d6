#!/usr/bin/env bash
# Runs the desktop client on its embedded default: the sample content and the stand-in game
# server on 127.0.0.1:8090, which offers the resource update to the sample's second version
# (out/Update). Installs what the window needs on a fresh Debian machine.
# Extra arguments go to the client (try --help).
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/ensure-packages.sh
./scripts/build-content.sh --quiet
dotnet build Client.slnx -c Release -nologo -v q
dotnet samples/GameServer.Host/bin/Release/net10.0/GameServer.Host.dll --port 8090 --config out/dev-keys.json --update out/Update &
server=$!
trap 'kill $server 2>/dev/null || true; wait $server 2>/dev/null || true' EXIT
dotnet src/Client.App/bin/Release/net10.0/Client.App.dll "$@"
