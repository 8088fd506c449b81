using System.Diagnostics;
using BenchmarkDotNet.Running;
using Quorbel.Art.Sound;
using Quorbel.Art.Sound.Bench;

// export [FOLDER]  — renders every clip to FOLDER (default /tmp/quorbel-sounds) and prints times.
// bench            — BenchmarkDotNet run of the render benchmarks.
if (args.Length > 0 && args[0] == "bench")
{
    BenchmarkRunner.Run<SoundBankBenchmarks>(args: args[1..]);
    return 0;
}

var folder = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "quorbel-sounds");
var bank = new SoundBank();
bank.Render("Click"); // warm the JIT so the first clip's time is not start-up
var total = Stopwatch.StartNew();
var rows = SoundExporter.ExportAll(bank, folder);
total.Stop();
var effects = TimeSpan.Zero;
foreach (var (path, seconds, time) in rows)
{
    var name = Path.GetFileNameWithoutExtension(path);
    if (!SoundBank.IsMusic(name)) effects += time;
    Console.WriteLine($"{name,-24} {seconds,7:0.000} s  {time.TotalMilliseconds,8:0.0} ms");
}

Console.WriteLine($"effects rendered in {effects.TotalMilliseconds:0} ms; everything with files in {total.ElapsedMilliseconds} ms; written to {folder}");
// Baseline: the sound played back, i.e. how many seconds of audio each second of rendering makes.
var audioSeconds = rows.Sum(r => r.Seconds);
Console.WriteLine(new System.Text.Json.Nodes.JsonObject
{
    ["bench"] = "sound-export", ["clips"] = rows.Count, ["effects_render_ms"] = Math.Round(effects.TotalMilliseconds, 1),
    ["total_ms"] = total.ElapsedMilliseconds, ["baseline"] = "seconds of audio rendered",
    ["audio_s"] = Math.Round(audioSeconds, 3), ["realtime_ratio"] = Math.Round(audioSeconds / total.Elapsed.TotalSeconds, 1),
}.ToJsonString());
return 0;
