#!/usr/bin/env bash
# Durable writes per second on PostgreSQL against SQLite in the same run. Starts a throwaway PostgreSQL
# cluster (fsync on, as in production) on a free loopback port in a temporary folder and removes it after.
set -euo pipefail
cd "$(dirname "$0")/.."
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$bin/initdb" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 1; }
dir=$(mktemp -d /tmp/quorbel-pgbench-XXXXXX)
as=(); [ "$(id -u)" -eq 0 ] && { chown postgres:postgres "$dir"; as=(runuser -u postgres --); }
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
stop() { "${as[@]}" "$bin/pg_ctl" -D "$dir/data" stop -m fast >/dev/null 2>&1 || true; rm -rf "$dir"; }
trap stop EXIT
"${as[@]}" "$bin/initdb" -D "$dir/data" -U postgres --auth=trust --encoding=UTF8 >/dev/null
"${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w \
  -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c max_connections=200" start >/dev/null
"${as[@]}" "$bin/createdb" -h 127.0.0.1 -p "$port" -U postgres bench
dotnet run -c Release --project bench/Quorbel.Bench.Storage -- \
  --postgres "Host=127.0.0.1;Port=$port;Username=postgres;Database=bench;Maximum Pool Size=100" "$@"
