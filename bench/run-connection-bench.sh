#!/usr/bin/env bash
# Resident memory per idle connection on /hubs/rtdb and /hubs/relay of a standalone server process
# (5,000 connections each unless --connections N is given); prints one JSON line.
set -euo pipefail
cd "$(dirname "$0")/.."
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
dotnet build -c Release src/Quorbel.Server -v q -nologo >/dev/null
dotnet build -c Release bench/Quorbel.Bench.Connections -v q -nologo >/dev/null
dotnet bench/Quorbel.Bench.Connections/bin/Release/net10.0/Quorbel.Bench.Connections.dll \
  --server-dll src/Quorbel.Server/bin/Release/net10.0/Quorbel.Server.dll "$@"
