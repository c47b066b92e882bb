#!/usr/bin/env bash
# Builds and starts TargetDuel. When the game's configured server is on this machine and nothing
# answers there, the local server starts too (its SQLite database lives in the user's data
# folder) and stops when the game closes.
#   scripts/play.sh                      the first player
#   scripts/play.sh --profile second     a second player on the same desktop (own settings and password)
# Beside a local server it starts, two house bots (normal skill) take a lone player's random search;
# TARGETDUEL_BOTS=0 leaves them out.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
game_dll=src/Game/bin/Release/net10.0/TargetDuel.dll
server_dll=src/Game.Server/bin/Release/net10.0/Game.Server.dll
bots_dll=src/Game.Bots/bin/Release/net10.0/TargetDuel.Bots.dll
# Building takes seconds even when nothing changed; skip it when both programs are newer than every source.
changed_since() { [ ! -f "$1" ] || [ -n "$(find src Directory.Build.props Directory.Packages.props -type f -newer "$1" \
  -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; }
if changed_since "$game_dll" || changed_since "$server_dll" || changed_since "$bots_dll"; then
  dotnet build src/Game/Game.csproj -c Release -nologo -v q
  dotnet build src/Game.Server/Game.Server.csproj -c Release -nologo -v q
  dotnet build src/Game.Bots/Game.Bots.csproj -c Release -nologo -v q
fi

endpoint=$(sed -n 's/.*"endpoint": *"\([^"]*\)".*/\1/p' src/Game/Config/shooterApi.json | head -n 1)
base=$(printf '%s' "$endpoint" | sed -E 's#^(https?://[^/]+).*#\1#')
host=$(printf '%s' "$base" | sed -E 's#^https?://([^:/]+).*#\1#')

server_pid=
bots_pid=
stop_one() { [ -n "$1" ] && kill "$1" 2>/dev/null && wait "$1" 2>/dev/null; return 0; }
# The bots leave their matches first, then the server goes.
stop_server() { stop_one "$bots_pid"; stop_one "$server_pid"; }
trap stop_server EXIT

answers() { curl -fsS --max-time 1 "$base/healthz" >/dev/null 2>&1; }
if [ -n "$base" ] && { [ "$host" = 127.0.0.1 ] || [ "$host" = localhost ]; } && ! answers; then
  data="${XDG_DATA_HOME:-$HOME/.local/share}/TargetDuel/server"
  mkdir -p "$data"
  # The house bots' operator key: made once, readable by this user only, handed over by file and environment.
  key_file="$data/bot-operator-key"
  if [ ! -s "$key_file" ]; then
    (umask 077; head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$key_file")
  fi
  echo "Starting the local game server at $base (data in $data)"
  Bots__OperatorKey="$(cat "$key_file")" dotnet "$server_dll" --urls "$base" --data "$data" >"$data/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do answers && break; sleep 0.1; done
  if ! answers; then
    echo "The local server did not answer; the game starts offline (see $data/server.log)." >&2
  elif [ "${TARGETDUEL_BOTS:-1}" != 0 ]; then
    bots_data="$(dirname "$data")/bots"
    echo "Starting 2 house bots beside it (TARGETDUEL_BOTS=0 leaves them out; log in $bots_data/bots.log)"
    mkdir -p "$bots_data"
    dotnet "$bots_dll" --server "$base" --count 2 --skill normal --data "$bots_data" \
      --operator-key-file "$key_file" --exit-with-server >"$bots_data/bots.log" 2>&1 &
    bots_pid=$!
  fi
fi

dotnet "$game_dll" "$@"
