#!/usr/bin/env bash
# Runs every test of the solution: builds, starts the services the tests need, runs them all.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
source scripts/test-services.sh
export TARGETDUEL_ARTIFACTS="$PWD/artifacts"
mkdir -p "$TARGETDUEL_ARTIFACTS"
dotnet build TargetDuel.sln -c Release -warnaserror -nologo -v q
# The linux-x64 package as players get it; the package tests unpack it and start it without the SDK.
package_started=$SECONDS
bash scripts/package.sh linux-x64
echo "package built in $(( SECONDS - package_started )) s"
export TARGETDUEL_PACKAGE="$PWD/artifacts/packages/TargetDuel-linux-x64.tar.gz"
# The server package as operators get it; its test starts it from the systemd unit's command line without the SDK.
bash scripts/package.sh server-linux-x64
export TARGETDUEL_SERVER_PACKAGE="$PWD/artifacts/packages/TargetDuel-Server-linux-x64.tar.gz"
set +e
dotnet test TargetDuel.sln -c Release --no-build -nologo --logger "console;verbosity=normal" 2>&1 | tee "$TARGETDUEL_ARTIFACTS/test-output.txt"
status=${PIPESTATUS[0]}
set -e
sum_of() { { grep -Eo "$1: +[0-9]+" "$TARGETDUEL_ARTIFACTS/test-output.txt" || true; } | awk '{ s += $2 } END { print s + 0 }'; }
passed=$(sum_of Passed); failed=$(sum_of Failed); skipped=$(sum_of Skipped)
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
exit "$status"
