#!/usr/bin/env bash
# Server CPU and latency under load: rooms of ten players sending motion at 20 Hz, the server pinned to
# SERVER_CPU (0) and fed by several load generator processes on LOAD_CPUS (2-13) that sleep between sends.
# Latency is recorded inside the server, to the relays being handed over (server-p99) and to their
# datagrams leaving for the socket (to-socket-p99), and for reference at the generators (gen-p99).
#   bench/rooms-load.sh [ROOMS...]        default: 10 rooms; e.g. bench/rooms-load.sh 10 50 100 150
#   MODES="bare rooms bare-polled polled" SECONDS_=10 bench/rooms-load.sh 100
#     rooms / polled: the room server handling each message on arrival / in a poll loop;
#     bare / bare-polled: a bare LiteNetLib relay with the same fan-out, driven and timed the same way.
#   bench/rooms-load.sh --capacity [LO HI]   per mode, the most rooms (to STEP, 10) whose P99_OF (to-socket;
#     or server) p99 stays within P99_US (1000 us) with at least 99.5 % of the fan-out delivered, between LO
#     and HI (10, 200). Both bounds are measured first; each probe runs REPEAT (3) times, judged on medians.
#   BIN=path/to/Skidline.Bench skips the build and runs that binary; SERVE_BIN runs another one as the server.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${BIN:-}" ]; then
  dotnet build -c Release bench/Skidline.Bench -v q -nologo >/dev/null
  BIN=bench/Skidline.Bench/bin/Release/net10.0/Skidline.Bench
fi
WINDOW=${SECONDS_:-10}
MODES=${MODES:-"bare rooms"}
P99_US=${P99_US:-1000}
P99_OF=${P99_OF:-to-socket}
REPEAT=${REPEAT:-3}
STEP=${STEP:-10}
export SKIDLINE_DATA_DIR=${SKIDLINE_DATA_DIR:-$(mktemp -d)}

# One run: the coordinator's line, then the load average.
run() {
  local mode=$1 rooms=$2
  echo "$("$BIN" rooms load "$mode" "$rooms" "$WINDOW" --server-cpu "${SERVER_CPU:-0}" --load-cpus "${LOAD_CPUS:-2-13}" ${SERVE_BIN:+--serve-bin "$SERVE_BIN"}) load-avg=$(cut -d' ' -f1 /proc/loadavg)"
}

field() { sed -n "s/.* $1=\([0-9.]*\).*/\1/p"; }

# REPEAT runs of one size: prints each line and a summary; passes when the medians hold.
probe() {
  local mode=$1 rooms=$2 p99s="" handled="" dels="" cpus="" line i
  for ((i = 0; i < REPEAT; i++)); do
    line=$(run "$mode" "$rooms")
    echo "  $line" >&2
    p99s+="$(field "$P99_OF-p99" <<<"$line") "
    handled+="$(field server-p99 <<<"$line") "
    dels+="$(sed -n 's/.*(\([0-9.]*\) % of fan-out).*/\1/p' <<<"$line") "
    cpus+="$(field server-cpu <<<"$line" | tr -d %) "
  done
  awk -v mode="$mode" -v rooms="$rooms" -v p="$p99s" -v h="$handled" -v d="$dels" -v c="$cpus" -v lim="$P99_US" -v of="$P99_OF" '
    function med(s,   a, n, i, j, t) { n = split(s, a, " "); for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] + 0 < a[i] + 0) { t = a[i]; a[i] = a[j]; a[j] = t }
      lo = a[1]; hi = a[n]; return a[int((n + 1) / 2)] }
    BEGIN {
      mp = med(p); plo = lo; phi = hi; mh = med(h); hlo = lo; hhi = hi; md = med(d); dlo = lo; mc = med(c); clo = lo; chi = hi
      ok = (mp <= lim && md >= 99.5)
      printf "%s %d rooms: %s: %s p99 median %d us (%d-%d), handled p99 median %d us (%d-%d), delivered median %.2f %% (lowest %.2f), server cpu median %.1f %% (%.1f-%.1f)\n", mode, rooms, ok ? "holds" : "fails", of, mp, plo, phi, mh, hlo, hhi, md, dlo, mc, clo, chi
      exit !ok }'
}

if [ "${1:-}" = "--capacity" ]; then
  lo=${2:-10}; hi=${3:-200}
  for mode in $MODES; do
    if ! probe "$mode" "$lo"; then
      echo "capacity $mode: below $lo rooms ($lo do not hold $P99_OF p99 <= $P99_US us)"
      continue
    fi
    if probe "$mode" "$hi"; then
      echo "capacity $mode: at least $hi rooms ($hi hold $P99_OF p99 <= $P99_US us; raise HI)"
      continue
    fi
    a=$lo; b=$hi
    while [ $((b - a)) -gt "$STEP" ]; do
      mid=$(((a + b) / 2))
      if probe "$mode" "$mid"; then a=$mid; else b=$mid; fi
    done
    echo "capacity $mode: $a rooms hold $P99_OF p99 <= $P99_US us, $b do not (each measured $REPEAT times; spreads above)"
  done
  exit 0
fi

[ $# -gt 0 ] || set -- 10
for rooms in "$@"; do
  for mode in $MODES; do
    run "$mode" "$rooms"
  done
done
