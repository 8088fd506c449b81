#!/usr/bin/env bash
# Realtime tree fan-out on loopback: the standalone server, a plain SignalR group-broadcast baseline and
# the listening clients each in their own processes; with Debian's redis-server installed, Redis storing
# each line (appendfsync always) and publishing it to the same clients as a second baseline, and bare Kestrel
# WebSockets writing the same frame to the same clients as the harness's floor.
# Prints one JSON line (progress goes to stderr).
# Options go to the bench: --listeners N --processes P --appends A --seconds S --server-dll PATH
# --gc server|workstation --gc-heaps H (both servers alike; server GC with 4 heaps by default, 0 for one per core).
set -euo pipefail
cd "$(dirname "$0")/.."
# Every client holds a socket and the servers hold the other ends.
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
dotnet build -c Release src/Quorbel.Server -v q -nologo >/dev/null
dotnet build -c Release bench/Quorbel.Bench.Rtdb -v q -nologo >/dev/null
exec dotnet bench/Quorbel.Bench.Rtdb/bin/Release/net10.0/Quorbel.Bench.Rtdb.dll "$@"
