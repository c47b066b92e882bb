#!/usr/bin/env bash
# Builds a package players can unpack and start without the .NET SDK:
#   scripts/package.sh RID        RID: linux-x64, win-x64 or osx-arm64
# gives artifacts/packages/TargetDuel-RID/ and its archive beside it, TargetDuel-RID.tar.gz (TargetDuel-RID.zip
# for Windows). At its top: the game, the local server, the bot host and a README for players; in runtime/ their
# assemblies, their one shared runtime and the window library for that platform.
#   scripts/package.sh server-RID SERVER-RID: server-linux-x64 or server-linux-arm64
# gives artifacts/packages/TargetDuel-Server-RID.tar.gz: the server alone, self-contained (executable Game.Server
# at the top, its runtime in runtime/), with an example settings file, the systemd unit and the operator's
# README (deploy/).
set -euo pipefail
cd "$(dirname "$0")/.."
rid=${1:-}
# Publishes a program self-contained into FOLDER/runtime/ and puts its executable at FOLDER's top.
publish() {
  local project=$1 top=$2
  dotnet publish "$project" -c Release -r "$rid" --self-contained -p:DebugType=none -o "$top/runtime/" \
    -p:CustomAfterMicrosoftCommonTargets="$PWD/scripts/package/ExecutableAbove.targets" -p:PackageTopFolder="$PWD/$top/" -nologo -v q
}
case "$rid" in
  server-linux-x64|server-linux-arm64)
    rid=${rid#server-}
    packages=artifacts/packages
    name=TargetDuel-Server-$rid
    folder=$packages/$name
    rm -rf "$folder" "$packages/$name.tar.gz"
    mkdir -p "$folder"
    publish src/Game.Server/Game.Server.csproj "$folder"
    cp deploy/targetduel-server.service deploy/server.example.json deploy/grafana-dashboard.json deploy/prometheus-alerts.yml "$folder/"
    # The operator's guide, with the settings tables of the repository's README after it.
    { cat deploy/README.md
      echo
      sed -n '/^### Settings$/,/^### Metrics and logs$/p' README.md | sed '$d'
      sed -n '/^Abuse limits, each a setting/,/^## House bots$/p' README.md | sed '$d'
    } > "$folder/README.md"
    for required in Game.Server runtime/Game.Server.dll runtime/appsettings.json; do
      [ -f "$folder/$required" ] || { echo "package: $required is missing from $folder" >&2; exit 1; }
    done
    tar -C "$packages" -czf "$packages/$name.tar.gz" "$name"
    echo "package: $packages/$name.tar.gz ($(du -sh "$packages/$name.tar.gz" | cut -f1); unpacked $(du -sh "$folder" | cut -f1))"
    exit 0 ;;
  linux-x64) suffix= window_library=libraylib.so ;;
  osx-arm64) suffix= window_library=libraylib.dylib ;;
  win-x64) suffix=.exe window_library=raylib.dll ;;
  *) echo "usage: scripts/package.sh linux-x64|win-x64|osx-arm64|server-linux-x64|server-linux-arm64" >&2; exit 2 ;;
esac
executable=TargetDuel$suffix

packages=artifacts/packages
name=TargetDuel-$rid
folder=$packages/$name
rm -rf "$folder" "$packages/$name.tar.gz" "$packages/$name.zip"
mkdir -p "$folder"

# The three programs share one runtime folder and one self-contained runtime. The game goes last:
# where it brings a newer patch of a library the server also uses, the newer one is kept.
for project in src/Game.Server/Game.Server.csproj src/Game.Bots/Game.Bots.csproj src/Game.Desktop/Game.Desktop.csproj; do
  publish "$project" "$folder"
done
cp scripts/package/README.txt "$folder/README.txt"

for required in "$executable" "Game.Server$suffix" "TargetDuel.Bots$suffix" "runtime/$window_library"; do
  [ -f "$folder/$required" ] || { echo "package: $required is missing from $folder" >&2; exit 1; }
done

if [ "$rid" = win-x64 ]; then
  command -v zip >/dev/null 2>&1 || { echo "package: the Windows archive needs zip (apt-get install zip)" >&2; exit 1; }
  archive=$packages/$name.zip
  (cd "$packages" && zip -qr -9 "$name.zip" "$name")
else
  archive=$packages/$name.tar.gz
  tar -C "$packages" -czf "$archive" "$name"
fi
echo "package: $archive ($(du -sh "$archive" | cut -f1); unpacked $(du -sh "$folder" | cut -f1))"
