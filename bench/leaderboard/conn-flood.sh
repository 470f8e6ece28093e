#!/usr/bin/env bash
# One address (127.0.0.2) opens 10,500 idle connections while another (127.0.0.1) is served: probes answered, their
# latency, and the service's memory after. CAP=N is --connections-per-address (0: off).
# CONNECTIONS=10500 PROBES=49 HOLD=30 AFTER=60 EXTRA="more service options"
set -euo pipefail
source "$(dirname "$0")/lib.sh"
: "${CAP:=64}" "${CONNECTIONS:=10500}" "${PROBES:=49}" "${HOLD:=30}" "${AFTER:=60}" "${EXTRA:=}"
# The client holds every flood socket itself, the service up to its 10,000; both need the descriptors.
ulimit -n "$(ulimit -Hn)"
[ "$(ulimit -n)" -ge $((CONNECTIONS + 1024)) ] || { echo "ulimit -n is $(ulimit -n): too few for $CONNECTIONS connections" >&2; exit 1; }
start_service "$work/service.log" --database "$work/lb.db" --quiet --connections-per-address "$CAP" $EXTRA
port=${url##*:}
echo "cap $CAP, load average $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores (shared)"
python3 "$here/conn-flood.py" --port "$port" --pid "$pid" --connections "$CONNECTIONS" --probes "$PROBES" --hold "$HOLD" --after "$AFTER" ${JSON:+--json "$JSON"}
