#!/usr/bin/env bash
# pg.sh start DIR PORT | pg.sh stop DIR : a throwaway, durable PostgreSQL cluster of the distribution's binaries
# in DIR on 127.0.0.1:PORT (user pebblegap, database pebblegap, no password). Under root it runs as postgres.
set -euo pipefail
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -n "$bin" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 1; }
as() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
case "$1" in
  start)
    dir=$2 port=$3
    mkdir -p "$dir"
    if [ "$(id -u)" = 0 ]; then
      chown postgres "$dir"
      # A private temporary folder above it must still let the postgres user through.
      chmod o+x "$(dirname "$dir")"
    fi
    as "$bin/initdb" -D "$dir/data" -A trust -U pebblegap -E UTF8 --locale=C.UTF-8 --no-instructions >/dev/null
    as "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$dir -c max_connections=300 -c shared_buffers=256MB" start >/dev/null
    "$bin/psql" -h 127.0.0.1 -p "$port" -U pebblegap -d postgres -qc "CREATE DATABASE pebblegap" >/dev/null
    ;;
  stop)
    as "$bin/pg_ctl" -D "$2/data" -m fast -w stop >/dev/null 2>&1 || true
    ;;
  *) echo "usage: pg.sh start DIR PORT | pg.sh stop DIR" >&2; exit 2 ;;
esac
