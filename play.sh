#!/usr/bin/env bash
# Runs the desktop client on its embedded default: the sample content, the stand-in game server on
# 127.0.0.1:8090, which offers the resource update to the sample's second version (out/Update), and
# the stand-in event-bus bridge on 127.0.0.1:8091 (the "chatHost" and "chatPort" of the content's
# config.json). Both stop when the client ends. Installs what the window needs on a fresh Debian
# machine. The server keeps the accounts in out/accounts.json, so a second run continues; --fresh
# starts with a new account: it deletes that file and the client's preferences (prefs.json in its
# data folder, where it remembers the last account). Other arguments go to the client (try --help).
set -euo pipefail
cd "$(dirname "$0")"
fresh=0
args=()
for a in "$@"; do
  if [[ "$a" == --fresh ]]; then fresh=1; else args+=("$a"); fi
done
if (( fresh )); then
  # The client's data folder: the last --data, else the user's data folder plus "GameClient".
  data="${XDG_DATA_HOME:-}"
  [[ "$data" == /* ]] || data="$HOME/.local/share"
  data="$data/GameClient"
  for ((i = 0; i < ${#args[@]}; i++)); do
    case "${args[i]}" in
      --data) if (( i + 1 < ${#args[@]} )); then data="${args[i + 1]}"; fi ;;
      --data=*) data="${args[i]#--data=}" ;;
    esac
  done
  rm -f out/accounts.json "$data/prefs.json"
  echo "fresh start: removed out/accounts.json and $data/prefs.json"
fi
. ./scripts/ensure-packages.sh
./scripts/build-content.sh --quiet
dotnet build Client.slnx -c Release -nologo -v q
pids=()
stop() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
}
trap stop EXIT
dotnet samples/GameServer.Host/bin/Release/net10.0/GameServer.Host.dll --port 8090 --config out/dev-keys.json --update out/Update \
  --save out/accounts.json --shop samples/Content/Sources/Product/Tables/ShopItem.tsv &
pids+=($!)
dotnet samples/EventBusBridge.Host/bin/Release/net10.0/EventBusBridge.Host.dll --port 8091 &
pids+=($!)
dotnet src/Client.App/bin/Release/net10.0/Client.App.dll ${args[@]+"${args[@]}"}
