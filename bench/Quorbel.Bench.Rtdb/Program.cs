// Realtime tree fan-out against peers, every part in its own process on loopback:
//   bash bench/run-rtdb-bench.sh [--listeners 1000] [--processes 4] [--appends 40] [--seconds 5] [--server-dll PATH]
//     [--gc server|workstation] [--gc-heaps 4]
// The coordinator (this process, no arguments or options only) starts the standalone server, a plain
// SignalR group-broadcast server (the baseline) and listener processes, then measures
// 1. appends/s of 8 writers with no listener and with 100 listeners,
// 2. one global-chat append at a time to every listener: time from just before the append call to
//    each listener's receive (Stopwatch ticks are the same clock in every process of the machine),
// 3. the same message sent to the same clients through a plain SignalR group,
// 4. the same frame's bytes written to the same clients by bare Kestrel WebSockets (the harness's floor),
// 5. with redis-server installed (Debian's package), the same line stored with appendfsync always and
//    then published to the same clients subscribed to Redis, and appends/s of 8 such writers with no
//    subscriber and with the 100 throughput listeners subscribed,
// and prints one JSON line.
using Quorbel.Bench.Rtdb;

return args.Length > 0 && args[0] == ListenerProcess.Mode ? await ListenerProcess.RunAsync(args[1..])
    : args.Length > 0 && args[0] == BaselineServer.Mode ? await BaselineServer.RunAsync(args[1..])
    : await Coordinator.RunAsync(args);
