#!/usr/bin/env bash
# Installs what the game and its tests need beyond the .NET SDK: a virtual screen for the
# window tests, the DejaVu font, PostgreSQL for the server's multi-instance tests, and HAProxy with
# nftables for scripts/cluster.sh (several instances behind a balancer, and its fault plan).
# Safe to run again: it only installs what is missing.
set -uo pipefail

missing=()
command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || missing+=(postgresql)
command -v xdpyinfo >/dev/null 2>&1 || missing+=(x11-utils)
command -v curl >/dev/null 2>&1 || missing+=(curl)
command -v haproxy >/dev/null 2>&1 || [ -x /usr/sbin/haproxy ] || missing+=(haproxy)
command -v nft >/dev/null 2>&1 || [ -x /usr/sbin/nft ] || missing+=(nftables)
command -v python3 >/dev/null 2>&1 || missing+=(python3)

if [ ${#missing[@]} -eq 0 ]; then
  exit 0
fi

if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then SUDO=sudo; else
    echo "setup: missing ${missing[*]}; run this script as root to install them" >&2
    exit 0
  fi
else
  SUDO=
fi

echo "setup: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq >/dev/null 2>&1 || echo "setup: apt-get update failed" >&2
$SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null 2>&1 \
  || echo "setup: could not install ${missing[*]}; tests that need them will say so" >&2
exit 0
