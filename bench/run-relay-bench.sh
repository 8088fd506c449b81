#!/usr/bin/env bash
# Relay load on loopback through the real hub: rooms of 4 bots, one card message per room H times a second.
# No arguments: the three reference runs. Otherwise the arguments go to the bench (--rooms R --rate H --seconds S).
set -euo pipefail
cd "$(dirname "$0")/.."
# Every bot holds a socket and the server holds the other end.
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
dotnet build -c Release bench/Quorbel.Bench.Relay -v q -nologo >/dev/null
bench() { dotnet bench/Quorbel.Bench.Relay/bin/Release/net10.0/Quorbel.Bench.Relay.dll "$@"; }
if [ "$#" -gt 0 ]; then bench "$@"; exit; fi
bench --rooms 100 --rate 10 --seconds 15
bench --rooms 500 --rate 10 --seconds 15
bench --rooms 1000 --rate 2 --seconds 15
