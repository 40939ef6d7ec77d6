#!/usr/bin/env bash
# Builds the sample content into the player's built-in streaming folder (out/StreamingAssets).
# The data key and the handshake's pass phrase and salt live in out/dev-keys.json, made once at
# random and never committed; the builder writes the pass phrase and salt into the "config"
# asset, and the stand-in server reads the same file (GameServer.Host --config out/dev-keys.json).
# Usage: scripts/build-content.sh [extra ContentBuilder options, given to both builds]
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p out
keys=out/dev-keys.json
if [ ! -f "$keys" ] || ! grep -q certificateSalt "$keys"; then
  rnd() { head -c "$1" /dev/urandom | base64 | tr -d '\n'; }
  # The pass phrase is 8 ASCII characters and the salt 7, as the handshake expects.
  word() { head -c 64 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c "$1"; }
  phrase=$(word 8); salt=$(word 7)
  (umask 077; printf '{\n  "dataKey": "%s",\n  "passPhrase": "%s",\n  "certificateSalt": "%s",\n  "configValues": { "passPhrase": "%s", "certificateSalt": "%s" }\n}\n' \
    "$(rnd 16)" "$phrase" "$salt" "$phrase" "$salt" > "$keys")
fi
dotnet build tools/ContentBuilder -nologo -v q >/dev/null
dotnet tools/ContentBuilder/bin/Debug/net10.0/ContentBuilder.dll \
  --source samples/Content --settings samples/Content/content.json --keys "$keys" \
  --out out/StreamingAssets "$@"
# The second resource version (samples/ContentUpdate laid over the sample: a new title and one new
# script) and the update that takes the shipped content to it, served by the stand-in server
# (GameServer.Host --update out/Update).
dotnet tools/ContentBuilder/bin/Debug/net10.0/ContentBuilder.dll \
  --source samples/Content --overlay samples/ContentUpdate --settings samples/Content/content.json --keys "$keys" \
  --out out/ContentV2 --update-from out/StreamingAssets --update-out out/Update --version 1.0.1 --archives 2 "$@"
