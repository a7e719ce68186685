#!/usr/bin/env bash
# Server CPU and motion latency under load: the room server against a bare LiteNetLib relay with the same
# fan-out, each pinned to CPU 0, driven by the same load generator on CPUs 2-13.
#   bench/rooms-load.sh [ROOMS...]        default: 10 rooms; e.g. bench/rooms-load.sh 10 30 60 90
#   MODES="bare rooms polled" SECONDS_=10 bench/rooms-load.sh 10
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release bench/Skidline.Bench -v q -nologo >/dev/null
B=bench/Skidline.Bench/bin/Release/net10.0/Skidline.Bench
WINDOW=${SECONDS_:-10}
MODES=${MODES:-"bare rooms"}
[ $# -gt 0 ] || set -- 10
free_port() { python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
for rooms in "$@"; do
  for mode in $MODES; do
    port=$(free_port)
    serve_flag=""; load_flag=""
    case $mode in
      bare) serve_flag=--bare; load_flag=--bare ;;
      polled) serve_flag=--polled ;;
    esac
    taskset -c 0 "$B" rooms serve $serve_flag "$port" >/dev/null &
    server=$!
    sleep 1
    echo -n "$mode: "
    taskset -c 2-13 "$B" rooms load $load_flag "$port" "$rooms" "$WINDOW" --server-pid "$server"
    kill -TERM "$server"
    wait "$server" || true
  done
done
