#!/usr/bin/env bash
# The fault soak: whole duels between headless game clients through HAProxy in front of N instances on one
# PostgreSQL, once per fault of the plan and once with all of them at once. Each run starts its own cluster
# (scripts/cluster.sh) and takes it down; every run ends by itself (the duels and the faults are bounded).
#   scripts/cluster/fault-plan.sh [DUELS] [INSTANCES] [PLANS...]
#   scripts/cluster/fault-plan.sh 200 4                 # kill, pg-restart, cut, delay, then all
#   scripts/cluster/fault-plan.sh 60 4 cut              # one plan
# Each run prints its duels agreed, "N acknowledged writes lost, M results counted twice" and the waits.
set -uo pipefail
cd "$(dirname "$0")/../.."
duels=${1:-200}; instances=${2:-4}; shift $(( $# >= 2 ? 2 : $# ))
plans=("$@"); [ ${#plans[@]} -eq 0 ] && plans=(kill pg-restart cut delay all)
dotnet build bench/Game.Duel.Soak -c Release -nologo -v q >/dev/null || { echo "fault plan: the soak does not build" >&2; exit 1; }
status=0
for plan in "${plans[@]}"; do
  echo "=== faults: $plan ($duels duels, $instances instances)"
  dotnet bench/Game.Duel.Soak/bin/Release/net10.0/Game.Duel.Soak.dll --duels "$duels" --cluster "$instances" --faults "$plan" || status=1
done
exit $status
