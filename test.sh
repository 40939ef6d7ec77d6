#!/usr/bin/env bash
# Runs every test project. Installs what the window tests need on a fresh Debian machine.
set -uo pipefail
cd "$(dirname "$0")"
. ./scripts/ensure-packages.sh
./scripts/build-content.sh --quiet || exit 1
dotnet build Client.slnx -c Debug -nologo -v q || exit 1
status=0
for proj in tests/*.Tests/*.csproj; do
  xvfb-run -a -s "-screen 0 1280x1400x24" dotnet test "$proj" --no-build -nologo -v q "$@" || status=1
done
exit $status
