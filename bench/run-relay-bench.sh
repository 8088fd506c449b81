#!/usr/bin/env bash
# Relay load on loopback: rooms of 4 bots, one card message per room H times a second.
# No arguments: the standard shape, a standalone server process with the bots in other processes, each run
# beside the raw Kestrel WebSocket fan-out of the same shape and the relay on the framework's own WebSocket
# transport, the sides taking turns (one JSON line per shape).
# With arguments they go to the bench as they are, e.g. --standard --rooms R --rate H --seconds S [--processes K],
# or --rooms R --rate H for the bots in the bench's own process against an in-process server (or --server URL).
# Both servers of a standard run collect alike: server on four heaps as the server ships, or --server-gc workstation;
# --server-env DOTNET_X=Y,... passes more runtime settings to both.
set -euo pipefail
cd "$(dirname "$0")/.."
# Every bot holds a socket and the server holds the other end.
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
dotnet build -c Release src/Quorbel.Server -v q -nologo >/dev/null
dotnet build -c Release bench/Quorbel.Bench.Relay -v q -nologo >/dev/null
server=src/Quorbel.Server/bin/Release/net10.0/Quorbel.Server.dll
bench() { dotnet bench/Quorbel.Bench.Relay/bin/Release/net10.0/Quorbel.Bench.Relay.dll "$@"; }
if [ "$#" -gt 0 ]; then
  case " $* " in *" --standard "*) bench --server-dll "$server" "$@" ;; *) bench "$@" ;; esac
  exit
fi
bench --standard --compare-transport --server-dll "$server" --rooms 500 --rate 10 --seconds 15
bench --standard --compare-transport --server-dll "$server" --rooms 2000 --rate 10 --seconds 15
bench --standard --compare-transport --server-dll "$server" --rooms 500 --rate 60 --seconds 15
