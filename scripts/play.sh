#!/usr/bin/env bash
# Builds and starts TargetDuel. When the game's configured server is on this machine and nothing
# answers there, the game starts the machine's local server in the background (its SQLite database
# and log live in the user's data folder), with two house bots (normal skill) that take a lone
# player's random search; TARGETDUEL_BOTS=0 leaves them out. The server outlives the window and
# stops by itself 10 minutes after the last player left, or at once with --stop-local-server; the
# bots leave once their server has gone.
#   scripts/play.sh                      the first player
#   scripts/play.sh --profile second     a second player on the same desktop (own settings and password)
#   scripts/play.sh --stop-local-server  stops the background server now
set -euo pipefail
cd "$(dirname "$0")/.."
game_dll=src/Game.Desktop/bin/Release/net10.0/TargetDuel.dll
# The help needs no set-up and no fresh build: a game built before answers it at once.
for arg in "$@"; do
  if [ "$arg" = "--help" ] || [ "$arg" = "-h" ]; then
    [ -f "$game_dll" ] || dotnet build src/Game.Desktop/Game.Desktop.csproj -c Release -nologo -v q -clp:NoSummary >/dev/null
    exec dotnet "$game_dll" --help
  fi
done
bash scripts/setup.sh
server_dll=src/Game.Server/bin/Release/net10.0/Game.Server.dll
bots_dll=src/Game.Bots/bin/Release/net10.0/TargetDuel.Bots.dll
# Building takes seconds even when nothing changed; skip it when the programs are newer than every source.
changed_since() { [ ! -f "$1" ] || [ -n "$(find src Directory.Build.props Directory.Packages.props -type f -newer "$1" \
  -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; }
if changed_since "$game_dll" || changed_since "$server_dll" || changed_since "$bots_dll"; then
  echo "Building the game, its server and its house bots..."
  dotnet build src/Game.Desktop/Game.Desktop.csproj -c Release -nologo -v q -clp:NoSummary
  dotnet build src/Game.Server/Game.Server.csproj -c Release -nologo -v q -clp:NoSummary
  dotnet build src/Game.Bots/Game.Bots.csproj -c Release -nologo -v q -clp:NoSummary
fi

# The game finds the server's and the bots' builds beside its own (src/Game.Server/bin/Release/net10.0, ...).
exec dotnet "$game_dll" "$@"
