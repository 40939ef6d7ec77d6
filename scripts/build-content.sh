#!/usr/bin/env bash
# Builds the sample content into the player's built-in streaming folder (out/StreamingAssets).
# The data key lives in out/dev-keys.json, made once with a random key and never committed;
# the stand-in server reads the same file (GameServer.Host --config out/dev-keys.json).
# Usage: scripts/build-content.sh [extra ContentBuilder options]
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p out
keys=out/dev-keys.json
if [ ! -f "$keys" ]; then
  (umask 077; printf '{ "dataKey": "%s" }\n' "$(head -c 16 /dev/urandom | base64)" > "$keys")
fi
dotnet build tools/ContentBuilder -nologo -v q >/dev/null
dotnet tools/ContentBuilder/bin/Debug/net10.0/ContentBuilder.dll \
  --source samples/Content --settings samples/Content/content.json --keys "$keys" \
  --out out/StreamingAssets "$@"
