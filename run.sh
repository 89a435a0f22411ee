#!/usr/bin/env bash
# Restores, builds and starts the game. Arguments go to the game (for example --scene Game, --data-dir DIR).
set -u
cd "$(dirname "$0")"
bash tools/setup-machine.sh || exit 1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build desktop/Wobblecrag.csproj -c Release -nologo -v quiet || exit 1
. tools/game-env.sh
exec dotnet desktop/bin/Release/net10.0/Wobblecrag.dll "$@"
