#!/usr/bin/env bash
# One realtime-tree append heard by listeners on one node and split across two nodes. Starts a throwaway PostgreSQL
# cluster (fsync on) and a Redis on free loopback ports in a temporary folder and removes them after.
set -euo pipefail
cd "$(dirname "$0")/.."
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$bin/initdb" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 1; }
dir=$(mktemp -d /tmp/quorbel-pgbench-XXXXXX)
as=(); [ "$(id -u)" -eq 0 ] && { chown postgres:postgres "$dir"; as=(runuser -u postgres --); }
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
command -v redis-server >/dev/null || { echo "Redis is not installed (apt-get install redis-server)" >&2; exit 1; }
rport=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
redis_pid=""
stop() {
  [ -n "$redis_pid" ] && kill "$redis_pid" 2>/dev/null || true
  "${as[@]}" "$bin/pg_ctl" -D "$dir/data" stop -m fast >/dev/null 2>&1 || true
  rm -rf "$dir"
}
trap stop EXIT
"${as[@]}" "$bin/initdb" -D "$dir/data" -U postgres --auth=trust --encoding=UTF8 >/dev/null
"${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w \
  -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c max_connections=200" start >/dev/null
"${as[@]}" "$bin/createdb" -h 127.0.0.1 -p "$port" -U postgres bench
redis-server --port "$rport" --bind 127.0.0.1 --save "" --appendonly no --dir "$dir" >"$dir/redis.log" 2>&1 &
redis_pid=$!
dotnet run -c Release --project bench/Quorbel.Bench.Nodes -- \
  --postgres "Host=127.0.0.1;Port=$port;Username=postgres;Database=bench" --redis "127.0.0.1:$rport" "$@"
