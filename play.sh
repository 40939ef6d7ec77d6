#!/usr/bin/env bash
# Runs the desktop client on its embedded default: the sample content, the stand-in game server on
# 127.0.0.1:8090, which offers the resource update to the sample's second version (out/Update), and
# the stand-in event-bus bridge on 127.0.0.1:8091 (the "chatHost" and "chatPort" of the content's
# config.json). Both stop when the client ends. Installs what the window needs on a fresh Debian
# machine. Extra arguments go to the client (try --help).
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/ensure-packages.sh
./scripts/build-content.sh --quiet
dotnet build Client.slnx -c Release -nologo -v q
pids=()
stop() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
}
trap stop EXIT
dotnet samples/GameServer.Host/bin/Release/net10.0/GameServer.Host.dll --port 8090 --config out/dev-keys.json --update out/Update &
pids+=($!)
dotnet samples/EventBusBridge.Host/bin/Release/net10.0/EventBusBridge.Host.dll --port 8091 &
pids+=($!)
dotnet src/Client.App/bin/Release/net10.0/Client.App.dll "$@"
