#!/usr/bin/env bash
# The hub's load benchmark: installs wrk (Debian's package), starts a throw-away PostgreSQL on a loopback port,
# runs the bench's "hub load" section against SQLite and PostgreSQL, then stops the database.
# Usage: bench/hub-load.sh [SECONDS]   SECONDS: length of the memory run (default 600, ten minutes).
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v wrk >/dev/null 2>&1; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq && apt-get install -y -qq --no-install-recommends wrk >/dev/null
fi
dir="$(mktemp -d /tmp/lumora-hub-load-XXXXXX)"
chmod 755 "$dir"  # the database runs as postgres when we are root
port="${LUMORA_BENCH_PG_PORT:-55441}"
stop() {
  bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
  if [ -f "$dir/pg/db/postmaster.pid" ]; then
    if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$bin/pg_ctl" -D "$dir/pg/db" -m fast stop >/dev/null || true
    else "$bin/pg_ctl" -D "$dir/pg/db" -m fast stop >/dev/null || true; fi
  fi
  rm -rf "$dir"
}
trap stop EXIT
LUMORA_BENCH_POSTGRES="$(bash .ci/postgres.sh "$dir/pg" "$port")"
export LUMORA_BENCH_POSTGRES
export LUMORA_BENCH_HUB_SECONDS="${1:-600}"
dotnet run --project bench/Lumora.Bench -c Release -- "hub load"
