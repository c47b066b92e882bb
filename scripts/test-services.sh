#!/usr/bin/env bash
# Sourced by test.sh: starts the services the tests need (a virtual screen and a throw-away
# PostgreSQL cluster) and registers their shutdown on exit.
TEST_SERVICES_DIR=$(mktemp -d /tmp/targetduel-test.XXXXXX)
chmod 755 "$TEST_SERVICES_DIR"
cleanup_test_services() {
  [ -n "${XVFB_PID:-}" ] && kill "$XVFB_PID" 2>/dev/null
  if [ -n "${PG_DATA:-}" ] && [ -d "$PG_DATA" ]; then
    run_as_pg "$PG_BIN/pg_ctl" -D "$PG_DATA" -m immediate stop >/dev/null 2>&1
  fi
  rm -rf "$TEST_SERVICES_DIR"
}
trap cleanup_test_services EXIT

# A virtual screen for the window tests, unless a real one is there.
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 2560x1440x24 -nolisten tcp >/dev/null 2>&1 &
    XVFB_PID=$!
    export DISPLAY=":$n"
    # The socket appears before the server takes clients; ask it until it answers.
    for _ in $(seq 1 100); do
      if command -v xdpyinfo >/dev/null 2>&1; then xdpyinfo -display ":$n" >/dev/null 2>&1 && break
      else [ -e "/tmp/.X11-unix/X$n" ] && break; fi
      sleep 0.1
    done
    break
  done
fi

# A throw-away PostgreSQL cluster on a free loopback port; the server tests read its address.
PG_BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
run_as_pg() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}
if [ -z "${TARGETDUEL_POSTGRES:-}" ] && [ -n "$PG_BIN" ] && { [ "$(id -u)" -ne 0 ] || id postgres >/dev/null 2>&1; }; then
  PG_DATA="$TEST_SERVICES_DIR/pg"
  mkdir -p "$PG_DATA" && [ "$(id -u)" -eq 0 ] && chown postgres "$PG_DATA"
  PG_PORT=$(( 20000 + RANDOM % 20000 ))
  if run_as_pg "$PG_BIN/initdb" -D "$PG_DATA" -U postgres --auth=trust -E UTF8 >/dev/null 2>&1 &&
     run_as_pg "$PG_BIN/pg_ctl" -D "$PG_DATA" -o "-p $PG_PORT -k $PG_DATA -c listen_addresses=127.0.0.1 -c max_connections=300 -c fsync=off" -w start >/dev/null 2>&1; then
    export TARGETDUEL_POSTGRES="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=postgres"
    echo "test services: PostgreSQL on 127.0.0.1:$PG_PORT"
  else
    echo "test services: PostgreSQL could not be started; its tests will say so" >&2
  fi
fi
[ -n "${DISPLAY:-}" ] && echo "test services: display $DISPLAY"
