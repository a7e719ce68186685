#!/usr/bin/env bash
# Server CPU and motion latency under load: the room server against a bare LiteNetLib relay with the same
# fan-out, each pinned to CPU 0, driven by the same load generator on CPUs 2-13.
#   bench/rooms-load.sh [ROOMS...]        default: 10 rooms; e.g. bench/rooms-load.sh 10 30 60 90
#   MODES="bare rooms polled" SECONDS_=10 bench/rooms-load.sh 10
#   bench/rooms-load.sh --capacity [LO HI]   per mode, the most rooms whose p99 motion latency stays within
#                                            P99_MS (10 ms), found by bisection between LO and HI (20, 160)
#   BIN=path/to/Skidline.Bench skips the build and runs that binary; SERVE_BIN runs another one as the server.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${BIN:-}" ]; then
  dotnet build -c Release bench/Skidline.Bench -v q -nologo >/dev/null
  BIN=bench/Skidline.Bench/bin/Release/net10.0/Skidline.Bench
fi
SERVE_BIN=${SERVE_BIN:-$BIN}
WINDOW=${SECONDS_:-10}
MODES=${MODES:-"bare rooms"}
P99_MS=${P99_MS:-10}
free_port() { python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

# One run: prints the load line prefixed with the mode.
run() {
  local mode=$1 rooms=$2 port serve_flag="" load_flag="" server
  port=$(free_port)
  case $mode in
    bare) serve_flag=--bare; load_flag=--bare ;;
    polled) serve_flag=--polled ;;
  esac
  taskset -c 0 "$SERVE_BIN" rooms serve $serve_flag "$port" >/dev/null &
  server=$!
  sleep 1
  echo "$mode: $(taskset -c 2-13 "$BIN" rooms load $load_flag "$port" "$rooms" "$WINDOW" --server-pid "$server") load-avg=$(cut -d' ' -f1 /proc/loadavg)"
  kill -TERM "$server"
  wait "$server" || true
}

if [ "${1:-}" = "--capacity" ]; then
  lo=${2:-20}; hi=${3:-160}
  for mode in $MODES; do
    # Invariant: lo passes (assumed), hi fails (assumed); stop within 5 rooms.
    a=$lo; b=$hi
    while [ $((b - a)) -gt 5 ]; do
      mid=$(((a + b) / 2))
      line=$(run "$mode" "$mid")
      echo "$line"
      p99=$(sed -n 's/.*p99=\([0-9.]*\)ms.*/\1/p' <<<"$line")
      delivered=$(sed -n 's/.*(\([0-9.]*\) % of fan-out).*/\1/p' <<<"$line")
      if [ -n "$p99" ] && awk -v p="$p99" -v d="$delivered" -v m="$P99_MS" 'BEGIN { exit !(p <= m && d >= 99.5) }'; then a=$mid; else b=$mid; fi
    done
    echo "capacity $mode: $a rooms hold p99 <= ${P99_MS} ms ($b do not)"
  done
  exit 0
fi

[ $# -gt 0 ] || set -- 10
for rooms in "$@"; do
  for mode in $MODES; do
    run "$mode" "$rooms"
  done
done
