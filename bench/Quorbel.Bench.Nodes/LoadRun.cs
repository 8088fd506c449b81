using System.Diagnostics;

namespace Quorbel.Bench.Relay;

/// <summary>
/// The measured phase: each room's sender raises a card H times a second on a schedule staggered across rooms;
/// cards stamped after the warm-up count. Returns the number of counted cards once the last deliveries had time to land.
/// </summary>
internal static class LoadRun
{
    public static async Task<long> RunAsync(ILoad load, double rate, double warmup, double seconds)
    {
        var runStart = Stopwatch.GetTimestamp();
        long measureFrom = runStart + (long)(warmup * Stopwatch.Frequency);
        long endTicks = runStart + (long)((warmup + seconds) * Stopwatch.Frequency);
        long period = (long)(Stopwatch.Frequency / rate);
        var due = new long[load.Rooms];
        for (int r = 0; r < load.Rooms; r++) due[r] = runStart + period * r / load.Rooms;
        long measuredSent = 0;
        load.SetMeasureFrom(measureFrom);
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            if (now >= endTicks) break;
            for (int r = 0; r < load.Rooms; r++)
            {
                if (due[r] > now) continue;
                due[r] += period;
                long sent = Stopwatch.GetTimestamp();
                load.Raise(r, sent);
                if (sent >= measureFrom) measuredSent++;
            }
            Thread.Sleep(1);
        }
        await Task.Delay(1500); // let the last deliveries land
        return measuredSent;
    }
}
