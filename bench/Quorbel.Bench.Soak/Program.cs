// The agreement soak: seeded whole online matches between several clients over the in-process relay with a
// jittering wire (each room event 0-200 ms per client), computer fill, teams, items and a master that leaves,
// disconnects or is cut mid-match. Every client records what it applied; the soak compares them and prints one
// summary line (JSON), then every disagreement and hang with its seed and first diverging line.
//   dotnet run -c Release --project bench/Quorbel.Bench.Soak -- --matches 1000 --seed 1 [--parallel 6]
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Quorbel.Bench.Soak;

var matches = 100;
var seed = 1;
var parallel = Math.Max(1, Environment.ProcessorCount / 2);
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--matches" when i + 1 < args.Length && int.TryParse(args[i + 1], out var m) && m > 0: matches = m; i++; break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s): seed = s; i++; break;
        case "--parallel" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p > 0: parallel = p; i++; break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'; use --matches N --seed S [--parallel P]");
            return 2;
    }
}

var watch = Stopwatch.StartNew();
var results = new ConcurrentBag<SoakResult>();
Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
{
    var plan = SoakPlan.FromSeed(seed + i);
    SoakResult result;
    try
    {
        result = SoakMatch.Run(plan);
    }
    catch (Exception e)
    {
        result = new SoakResult(plan, SoakOutcome.Hang, "the match threw " + e, [], []);
    }
    results.Add(result);
});
watch.Stop();

var all = results.OrderBy(r => r.Plan.Seed).ToList();
var summary = new
{
    soak = "agreement",
    matches,
    seed,
    agree = all.Count(r => r.Outcome == SoakOutcome.Agree),
    disagree = all.Count(r => r.Outcome == SoakOutcome.Disagree),
    hang = all.Count(r => r.Outcome == SoakOutcome.Hang),
    master_left = all.Count(r => r.MasterGone && r.Plan.Fault == SoakFault.Leave),
    master_disconnected = all.Count(r => r.MasterGone && r.Plan.Fault == SoakFault.Disconnect),
    master_cut = all.Count(r => r.MasterGone && r.Plan.Fault == SoakFault.Cut),
    master_gone_mid_resolution = all.Count(r => r.MasterGone && r.Plan.FaultDuringResolution),
    teams = all.Count(r => r.Plan.Team),
    items = all.Count(r => r.Plan.Items),
    computers = all.Count(r => r.Plan.Computers > 0),
    people = Enumerable.Range(2, 3).ToDictionary(n => n.ToString(), n => all.Count(r => r.Plan.People == n)),
    late_pushes = all.Sum(r => r.Reference.Count(l => l.Contains(" late ", StringComparison.Ordinal))),
    joined_pushes = all.Sum(r => r.Reference.Count(l => l.Contains(" joins ", StringComparison.Ordinal))),
    verdicts = all.Sum(r => r.Count("verdict ")),
    wall_seconds = Math.Round(watch.Elapsed.TotalSeconds, 1),
    parallel,
};
Console.WriteLine(JsonSerializer.Serialize(summary));
foreach (var r in all.Where(r => r.Outcome != SoakOutcome.Agree))
{
    Console.WriteLine($"{r.Outcome.ToString().ToLowerInvariant()} {r.Plan}: {r.Detail}");
    foreach (var e in r.Errors.Take(Environment.GetEnvironmentVariable("SOAK_DUMP") is { Length: > 0 } ? 20 : 5)) Console.WriteLine("    error " + e);
    if (Environment.GetEnvironmentVariable("SOAK_DUMP") is { Length: > 0 } folder)
    {
        Directory.CreateDirectory(folder);
        for (var c = 0; c < r.Records.Count; c++) File.WriteAllLines(Path.Combine(folder, $"{r.Plan.Seed}-{c}.txt"), r.Records[c]);
    }
}
return all.All(r => r.Outcome == SoakOutcome.Agree) ? 0 : 1;
