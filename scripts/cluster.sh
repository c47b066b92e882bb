#!/usr/bin/env bash
# Several game server instances on one PostgreSQL database behind HAProxy, all on loopback.
#   scripts/cluster.sh up N       PostgreSQL (throw-away), N instances and the balancer; the last line
#                                 printed is the balancer's address, http://127.0.0.1:PORT
#   scripts/cluster.sh down       stops everything "up" started and removes its files
#   scripts/cluster.sh status     each instance's port, process, readiness; the balancer
# The fault plan's steps (the soak's --faults, run by scripts/cluster/fault-plan.sh, uses them):
#   scripts/cluster.sh kill I     kill -9 of instance I        scripts/cluster.sh start I    starts it again
#   scripts/cluster.sh stop I     SIGTERM (drain, then 1001)   scripts/cluster.sh pg-restart restarts PostgreSQL
#   scripts/cluster.sh cut I S    drops instance I's database packets for S seconds (nftables), then restores
# Environment: TARGETDUEL_CLUSTER_DIR (state, default /tmp/targetduel-cluster), TARGETDUEL_CLUSTER_SETTINGS
# (more server switches for every instance, such as "--Limits:RegistrationsPerAddressPerMinute=0"; kept from
# "up" for every later "start I", so a restarted instance runs as its peers do),
# TARGETDUEL_CLUSTER_DB_DELAY="I:MS" (instance I reaches PostgreSQL through a relay that delays MS each way).
set -uo pipefail
cd "$(dirname "$0")/.."
REPO=$PWD
DIR=${TARGETDUEL_CLUSTER_DIR:-/tmp/targetduel-cluster}
DRAIN_SECONDS=3
say() { echo "cluster: $*" >&2; }
fail() { say "$*"; exit 1; }

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
# Running, and not a zombie waiting to be reaped.
alive() { [ -n "${1:-}" ] && kill -0 "$1" 2>/dev/null && ! grep -q '^[0-9]* ([^)]*) Z' "/proc/$1/stat" 2>/dev/null; }
pid_of() { cat "$DIR/$1.pid" 2>/dev/null; }
run_as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
PG_BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)

# The address instance I uses for PostgreSQL: its own loopback address, so its packets can be told apart.
db_address() { echo "127.0.2.$1"; }

wait_ready() { # URL SECONDS
  local deadline=$(( SECONDS + $2 ))
  while [ $SECONDS -lt $deadline ]; do
    [ "$(curl -s -o /dev/null -w '%{http_code}' --max-time 2 "$1/readyz")" = 200 ] && return 0
    sleep 0.3
  done
  return 1
}

start_instance() { # I
  local i=$1 port extra; port=$(cat "$DIR/instance$i.port"); extra=$(cat "$DIR/settings" 2>/dev/null)
  # shellcheck disable=SC2046
  (
    export Token__SigningKey; Token__SigningKey=$(cat "$DIR/signing.key")
    export Storage__ConnectionString; Storage__ConnectionString=$(cat "$DIR/instance$i.db")
    exec setsid dotnet "$DIR/server/Game.Server.dll" --urls "http://127.0.0.1:$port" --data "$DIR/data$i" \
      --Storage:Provider=Postgres --Instance:Id="instance$i" --Shutdown:DrainSeconds=$DRAIN_SECONDS \
      --Limits:TrustedProxies:0=127.0.0.1 --Memory:TrimWhenIdle=false $extra \
      </dev/null >>"$DIR/instance$i.log" 2>&1
  ) &
  echo $! > "$DIR/instance$i.pid"
}

stop_pid() { # PID SECONDS: SIGTERM, then SIGKILL once the time is up
  local pid=$1 deadline=$(( SECONDS + $2 ))
  alive "$pid" || return 0
  kill -TERM "$pid" 2>/dev/null
  while alive "$pid" && [ $SECONDS -lt $deadline ]; do sleep 0.2; done
  alive "$pid" && kill -KILL "$pid" 2>/dev/null
  return 0
}

nft_table() { echo "targetduel_cluster_$(cat "$DIR/pg.port" 2>/dev/null || echo 0)"; }

down() {
  [ -d "$DIR" ] || { say "not up (no $DIR)"; return 0; }
  local pids=()
  for file in "$DIR"/instance*.pid; do [ -e "$file" ] && pids+=("$(cat "$file")"); done
  for pid in "${pids[@]}"; do alive "$pid" && kill -TERM "$pid" 2>/dev/null; done
  local deadline=$(( SECONDS + DRAIN_SECONDS + 35 ))
  for pid in "${pids[@]}"; do
    while alive "$pid" && [ $SECONDS -lt $deadline ]; do sleep 0.2; done
    alive "$pid" && kill -KILL "$pid" 2>/dev/null
  done
  stop_pid "$(pid_of haproxy)" 15
  stop_pid "$(pid_of delay)" 5
  command -v nft >/dev/null 2>&1 && nft delete table inet "$(nft_table)" 2>/dev/null
  if [ -f "$DIR/pg/postmaster.pid" ] && [ -n "$PG_BIN" ]; then
    run_as_pg "$PG_BIN/pg_ctl" -D "$DIR/pg" -m fast -w -t 30 stop >/dev/null 2>&1 \
      || run_as_pg "$PG_BIN/pg_ctl" -D "$DIR/pg" -m immediate stop >/dev/null 2>&1
  fi
  rm -rf "$DIR"
  say "down"
}

up() {
  local n=${1:-}
  [[ "$n" =~ ^[0-9]+$ ]] && [ "$n" -ge 1 ] && [ "$n" -le 16 ] || fail "up takes a number of instances from 1 to 16, not '${n}'"
  if [ -d "$DIR" ]; then
    fail "already up ($(tail -n 1 "$DIR/balancer" 2>/dev/null || echo "state in $DIR")); run 'scripts/cluster.sh down' first"
  fi
  command -v haproxy >/dev/null 2>&1 || fail "haproxy is not installed; run scripts/setup.sh as root"
  [ -n "$PG_BIN" ] || fail "PostgreSQL is not installed; run scripts/setup.sh as root"
  command -v curl >/dev/null 2>&1 || fail "curl is not installed; run scripts/setup.sh as root"
  local delay_instance="" delay_ms=""
  if [ -n "${TARGETDUEL_CLUSTER_DB_DELAY:-}" ]; then
    [[ "$TARGETDUEL_CLUSTER_DB_DELAY" =~ ^([0-9]+):([0-9]+)$ ]] || fail "TARGETDUEL_CLUSTER_DB_DELAY takes I:MS, not '$TARGETDUEL_CLUSTER_DB_DELAY'"
    delay_instance=${BASH_REMATCH[1]}; delay_ms=${BASH_REMATCH[2]}
    [ "$delay_instance" -ge 1 ] && [ "$delay_instance" -le "$n" ] || fail "TARGETDUEL_CLUSTER_DB_DELAY names instance $delay_instance of $n"
  fi
  mkdir -p "$DIR" && chmod 755 "$DIR"
  # Whatever fails from here on takes down what was started.
  trap 'say "could not start; stopping what was started"; down >/dev/null 2>&1; exit 1' ERR
  set -E

  say "building the server"
  dotnet build src/Game.Server -c Release -nologo -v q >"$DIR/build.log" 2>&1 || { say "the server does not build (see $DIR/build.log)"; false; }
  cp -r src/Game.Server/bin/Release/net10.0 "$DIR/server"
  head -c 48 /dev/urandom | base64 -w0 > "$DIR/signing.key"; chmod 600 "$DIR/signing.key"
  printf '%s' "${TARGETDUEL_CLUSTER_SETTINGS:-}" > "$DIR/settings"

  local pg_port; pg_port=$(free_port); echo "$pg_port" > "$DIR/pg.port"
  mkdir -p "$DIR/pg"; [ "$(id -u)" -eq 0 ] && chown postgres "$DIR/pg"
  local listen="127.0.0.1"; for i in $(seq 1 "$n"); do listen="$listen,$(db_address "$i")"; done
  run_as_pg "$PG_BIN/initdb" -D "$DIR/pg" -U postgres --auth=trust -E UTF8 >"$DIR/pg-init.log" 2>&1 || { say "initdb failed (see $DIR/pg-init.log)"; false; }
  # The same settings as the tests' throw-away cluster; more connections for N instances' pools.
  printf "port = %s\nunix_socket_directories = '%s'\nlisten_addresses = '%s'\nmax_connections = %s\nfsync = off\n" \
    "$pg_port" "$DIR/pg" "$listen" $(( 60 + 110 * n )) >> "$DIR/pg/postgresql.conf"
  run_as_pg "$PG_BIN/pg_ctl" -D "$DIR/pg" -l "$DIR/pg/server.log" -w -t 30 start >/dev/null 2>&1 || { say "PostgreSQL did not start (see $DIR/pg/server.log)"; false; }
  psql -q -h 127.0.0.1 -p "$pg_port" -U postgres -d postgres -c "CREATE DATABASE targetduel" >/dev/null

  if [ -n "$delay_instance" ]; then
    local delay_port; delay_port=$(free_port)
    setsid python3 scripts/cluster/delay_proxy.py "$delay_port" "$(db_address "$delay_instance")" "$pg_port" "$delay_ms" </dev/null >"$DIR/delay.log" 2>&1 &
    echo $! > "$DIR/delay.pid"
  fi

  local servers=""
  for i in $(seq 1 "$n"); do
    local port; port=$(free_port); echo "$port" > "$DIR/instance$i.port"
    local host; host=$(db_address "$i"); local db_port=$pg_port
    if [ "$i" = "$delay_instance" ]; then host=127.0.0.1; db_port=$delay_port; fi
    # Pools sized so that N instances stay inside the database's connections. A request on an instance cut off from
    # the database fails within 8 s (STORE_UNAVAILABLE, which the game sends again elsewhere) rather than holding the
    # player past the presence age (Ages:GoneAfter, 15 s), after which its opponent may have it judged gone; the
    # connect timeout also bounds the wait for a free pooled connection, which takes seconds under the load harness.
    echo "Host=$host;Port=$db_port;Username=postgres;Database=targetduel;Maximum Pool Size=100;Timeout=8;Command Timeout=8;Keepalive=5" > "$DIR/instance$i.db"
    servers+="    server instance$i 127.0.0.1:$port"$'\n'
  done
  # The first instance creates the schema; the others start once it is ready.
  start_instance 1
  wait_ready "http://127.0.0.1:$(cat "$DIR/instance1.port")" 90 || { say "instance 1 did not become ready (see $DIR/instance1.log)"; false; }
  for i in $(seq 2 "$n"); do start_instance "$i"; done
  for i in $(seq 2 "$n"); do
    wait_ready "http://127.0.0.1:$(cat "$DIR/instance$i.port")" 90 || { say "instance $i did not become ready (see $DIR/instance$i.log)"; false; }
  done

  local balancer_port; balancer_port=$(free_port)
  awk -v servers="$servers" '/^    server /{next} {print} /^    # servers$/{printf "%s", servers}' deploy/haproxy.cfg > "$DIR/haproxy.cfg"
  TARGETDUEL_BALANCER="127.0.0.1:$balancer_port" haproxy -c -q -f "$DIR/haproxy.cfg" >"$DIR/haproxy.log" 2>&1 || { say "the balancer's configuration is refused (see $DIR/haproxy.log)"; false; }
  TARGETDUEL_BALANCER="127.0.0.1:$balancer_port" setsid haproxy -db -f "$DIR/haproxy.cfg" </dev/null >>"$DIR/haproxy.log" 2>&1 &
  echo $! > "$DIR/haproxy.pid"
  wait_ready "http://127.0.0.1:$balancer_port" 20 || { say "the balancer does not answer (see $DIR/haproxy.log)"; false; }
  trap - ERR
  echo "http://127.0.0.1:$balancer_port" > "$DIR/balancer"
  for i in $(seq 1 "$n"); do say "instance$i on 127.0.0.1:$(cat "$DIR/instance$i.port") (pid $(pid_of "instance$i"))"; done
  say "PostgreSQL on 127.0.0.1:$pg_port${delay_instance:+, instance$delay_instance through a ${delay_ms} ms relay}"
  echo "http://127.0.0.1:$balancer_port"
}

require_up() { [ -f "$DIR/balancer" ] || fail "not up (run 'scripts/cluster.sh up N' first)"; }
require_instance() {
  [[ "${1:-}" =~ ^[0-9]+$ ]] && [ -f "$DIR/instance$1.port" ] || fail "there is no instance '${1:-}' (see scripts/cluster.sh status)"
}

status() {
  require_up
  for file in "$DIR"/instance*.port; do
    local name; name=$(basename "$file" .port); local port; port=$(cat "$file"); local pid; pid=$(pid_of "$name")
    local ready; ready=$(curl -s -o /dev/null -w '%{http_code}' --max-time 2 "http://127.0.0.1:$port/readyz")
    local state="down"; alive "$pid" && state="pid $pid"
    echo "$name 127.0.0.1:$port $state readyz=$ready"
  done
  echo "balancer $(cat "$DIR/balancer") pid $(pid_of haproxy)"
}

cut() { # I SECONDS
  require_instance "$1"
  [[ "${2:-}" =~ ^[0-9]+$ ]] && [ "$2" -ge 1 ] && [ "$2" -le 600 ] || fail "cut takes seconds from 1 to 600, not '${2:-}'"
  command -v nft >/dev/null 2>&1 || fail "nftables is not installed; run scripts/setup.sh as root"
  local table; table=$(nft_table); local address; address=$(db_address "$1"); local port; port=$(cat "$DIR/pg.port")
  nft add table inet "$table" && nft add chain inet "$table" output '{ type filter hook output priority 0 ; }' || fail "nft refused the table (not root?)"
  trap 'nft delete table inet "$table" 2>/dev/null' EXIT
  nft add rule inet "$table" output ip daddr "$address" tcp dport "$port" drop
  nft add rule inet "$table" output ip saddr "$address" tcp sport "$port" drop
  say "instance$1 cut off from the database for $2 s"
  sleep "$2"
  nft delete table inet "$table"
  trap - EXIT
  say "instance$1 reaches the database again"
}

case "${1:-}" in
  up) up "${2:-}" ;;
  down) down ;;
  status) status ;;
  kill)
    require_up; require_instance "${2:-}"
    victim=$(pid_of "instance$2"); kill -KILL "$victim" 2>/dev/null
    for _ in $(seq 1 50); do alive "$victim" || break; sleep 0.1; done
    say "instance$2 killed" ;;
  stop) require_up; require_instance "${2:-}"; stop_pid "$(pid_of "instance$2")" $(( DRAIN_SECONDS + 35 )); say "instance$2 stopped" ;;
  start)
    require_up; require_instance "${2:-}"
    alive "$(pid_of "instance$2")" && fail "instance$2 runs already"
    start_instance "$2"
    wait_ready "http://127.0.0.1:$(cat "$DIR/instance$2.port")" 60 && say "instance$2 ready again" || fail "instance$2 did not become ready (see $DIR/instance$2.log)" ;;
  pg-restart)
    require_up
    run_as_pg "$PG_BIN/pg_ctl" -D "$DIR/pg" -m fast -w -t 60 restart -l "$DIR/pg/server.log" >/dev/null 2>&1 && say "PostgreSQL restarted" || fail "PostgreSQL did not restart (see $DIR/pg/server.log)" ;;
  cut) require_up; cut "${2:-}" "${3:-}" ;;
  *) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2 ;;
esac
