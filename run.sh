#!/usr/bin/env bash
# Runs the game in a window (a virtual display is started when there is none).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup-system.sh
dotnet build src/Game/Game.csproj -c Release -nologo -v q
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Game/bin/Release/net10.0/Game.dll "$@"
fi
exec dotnet src/Game/bin/Release/net10.0/Game.dll "$@"
