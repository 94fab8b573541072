#!/usr/bin/env bash
# Starts a throw-away PostgreSQL cluster on a loopback port for the hub's tests and prints the connection
# string to export as LUMORA_TEST_POSTGRES. Usage: .ci/postgres.sh DIR [PORT]. Stop it with: pg_ctl -D DIR/db stop
set -euo pipefail
dir="$1"; port="${2:-55432}"
bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
[ -x "$bin/initdb" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 1; }
run=()
# The server refuses to run as root: hand the cluster to the postgres user then.
if [ "$(id -u)" = 0 ]; then id postgres >/dev/null 2>&1 || useradd --system --no-create-home postgres; run=(runuser -u postgres --); fi
mkdir -p "$dir"
[ "$(id -u)" = 0 ] && chown postgres "$dir"
if [ ! -f "$dir/db/PG_VERSION" ]; then
  "${run[@]}" "$bin/initdb" -D "$dir/db" -U hub --auth=trust -E UTF8 >/dev/null
fi
"${run[@]}" "$bin/pg_ctl" -D "$dir/db" -l "$dir/log" -w -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c max_connections=300" start >/dev/null
echo "Host=127.0.0.1;Port=$port;Username=hub;Database=postgres;Pooling=true"
