using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Desktop.Fonts;
using Quorbel.Desktop.Hosting;
using Quorbel.Desktop.Scripting;

/// <summary>
/// Frame time of the real match screen during play at 540 x 960: the window signs in as a guest on its
/// embedded server, closes today's calendar, records the idle lobby as the baseline, starts an offline
/// item quick play and, once the bell shows and the warm-up is over, records update, draw and present of
/// every frame, run back to back (no frame cap, no vsync). Run under a display;
/// bench/run-desktop-bench.sh starts a virtual one on the software renderer. Beside the times it counts the bytes
/// the window's thread allocates per frame and the frames a garbage collection ran in; QUORBEL_FRAME_CSV=FILE
/// writes every recorded frame (index, update, draw, present ms, bytes, generation collected or -1, whole ms).
/// </summary>
internal static class FrameBench
{
    private const double WarmUp = 3.0; // seconds of play before recording: the first cards are dealt
    private const double Patience = 240.0; // seconds of the real clock to reach the match
    private const int BaselineFrames = 300;
    private const int MinimumFrames = 300; // a match that ends sooner (a slow machine draws few frames in it) is no measure

    public static int Run(int frames, string? shot)
    {
        var data = Directory.CreateTempSubdirectory("quorbel-bench-").FullName;
        var folders = new DataFolders(data);
        var options = new DesktopOptions { Mute = true, DataFolder = data };
        var font = new FontLocator(new SystemFontConfig()).Locate(null);
        var embedded = new EmbeddedServer(folders.Server);
        _ = embedded.StartInBackground();
        var script = ScriptParser.Parse("""
            waitfor p_login 60
            waitfor-usable btn_guest_login 60
            click btn_guest_login
            waitfor p_enter_nick 30
            wait 0.7
            type if_nick 벤치
            click btn_create_nick
            waitfor p_lobby 60
            waitfor p_daily_reward 10
            wait 1
            click p_daily_reward/window/btn_close
            wait 1
            wait 6
            click btn_quick_play
            waitfor btn_search_player 10
            wait 0.7
            click btn_item_play
            click btn_search_player
            waitfor btn_bell_offline 60
            wait 100000
            """);

        double? bellAt = null; // engine time the bell first showed
        double? lobbyAt = null; // engine time the calendar had gone
        (double Median, double P99) baseline = (double.NaN, double.NaN);
        var started = DateTime.UtcNow;
        var done = false; // quitting: nothing more is decided or recorded
        // Looking a node up by name walks the whole tree and allocates: done every frame it would add garbage and
        // collections to the frames measured, so each node is looked up until found and then kept.
        var found = new Dictionary<string, Quorbel.Engine.Scene.Node>();
        int exit;
        using (var game = new QuorbelGame(options, font, folders, NullLoggerFactory.Instance, ServerConnection.Embedded(embedded), script))
        {
            game.IsFixedTimeStep = false;
            game.AfterUpdate += _ =>
            {
                if (done) return;
                if ((DateTime.UtcNow - started).TotalSeconds > Patience)
                {
                    done = true;
                    var at = Path.Combine(Path.GetTempPath(), "quorbel-frame-bench-timeout.png");
                    Console.Error.WriteLine($"the match did not start in time; the window as it stood: {at}");
                    game.RequestScreenshot(at, _ => game.Quit(1));
                    return;
                }
                var ui = game.Host.Ui;
                bool Shown(string name)
                {
                    if (!found.TryGetValue(name, out var node))
                    {
                        if (ui.TryFind(name) is not { } n) return false;
                        found[name] = node = n;
                    }
                    return node.ActiveInHierarchy;
                }
                // Baseline: the lobby standing still, after its calendar closed and its motions settled.
                if (double.IsNaN(baseline.Median) && bellAt is null && Shown("btn_quick_play") && !Shown("p_daily_reward") && !Shown("btn_search_player"))
                {
                    lobbyAt ??= game.Host.Time;
                    if (!game.Timings.Recording && game.Host.Time >= lobbyAt + 1.5) game.Timings.Recording = true;
                    if (game.Timings.Recording && game.Timings.Update.Count >= BaselineFrames)
                    {
                        baseline = FrameTimings.Summary(Whole(game.Timings));
                        game.Timings.Recording = false;
                        game.Timings.Clear();
                    }
                    return;
                }
                if (game.Timings.Recording && Shown("p_result"))
                {
                    // The match is over before all the frames were drawn: what was recorded of it is the measure.
                    done = true;
                    game.Timings.Recording = false;
                    var recorded = game.Timings.Update.Count;
                    if (recorded >= MinimumFrames) { Console.Error.WriteLine($"the match ended after {recorded} of {frames} frames"); game.Quit(0); }
                    else { Console.Error.WriteLine($"the match ended after only {recorded} frames (at least {MinimumFrames} needed)"); game.Quit(1); }
                    return;
                }
                if (!Shown("btn_bell_offline")) return;
                if (double.IsNaN(baseline.Median)) { Console.Error.WriteLine("the lobby baseline was not recorded (the script left the lobby too soon)"); done = true; game.Quit(1); return; }
                bellAt ??= game.Host.Time;
                if (!game.Timings.Recording && game.Host.Time >= bellAt + WarmUp) game.Timings.Recording = true;
                if (game.Timings.Update.Count == frames / 2 && shot is not null) game.RequestScreenshot(shot, _ => { });
                if (game.Timings.Update.Count >= frames) { done = true; game.Quit(0); }
            };
            game.Run();
            exit = game.ExitCode;
            if (exit == 0)
            {
                var nodes = game.Host.Canvas.SelfAndDescendants().Count(n => n.ActiveInHierarchy);
                var recordedFrames = game.Timings.Update.Count;
                Console.Error.WriteLine($"match screen during an offline item quick play, 540 x 960, {recordedFrames} frames after {WarmUp:0} s of play; " +
                    $"{nodes} active nodes, {game.Renderer.LastDrawCount} sprites/text runs per frame");
                Console.Error.WriteLine($"GL renderer: {game.GraphicsDevice.Adapter.Description}");
                Console.Error.WriteLine("stage      median ms    p99 ms");
                var result = new JsonObject { ["bench"] = "desktop-frame", ["frames"] = recordedFrames, ["frames_wanted"] = frames, ["renderer"] = game.GraphicsDevice.Adapter.Description };
                foreach (var (name, values) in new[] { ("update", game.Timings.Update), ("draw", game.Timings.Draw), ("present", game.Timings.Present) })
                {
                    var (median, p99) = FrameTimings.Summary(values);
                    Console.Error.WriteLine($"{name,-9} {median,9:0.000} {p99,9:0.000}");
                    result[name + "_median_ms"] = Math.Round(median, 3);
                }
                var t = game.Timings;
                var whole = Whole(t);
                if (Environment.GetEnvironmentVariable("QUORBEL_FRAME_CSV") is { Length: > 0 } csv)
                    File.WriteAllLines(csv, whole.Select((w, i) => $"{i},{t.Update[i]:0.000},{t.Draw[i]:0.000},{t.Present[i]:0.000},{t.Allocated[i]},{t.Collected[i]},{w:0.000}"));
                var (wm, wp) = FrameTimings.Summary(whole);
                // What makes the tail: the frames a collection ran in, against the others.
                var withGc = whole.Where((_, i) => t.Collected[i] >= 0).ToList();
                var withoutGc = whole.Where((_, i) => t.Collected[i] < 0).ToList();
                var allocated = t.Allocated.Select(b => (double)b).ToList();
                var (allocMedian, allocP99) = FrameTimings.Summary(allocated);
                int Count(int gen) => t.Collected.Count(g => g == gen);
                Console.Error.WriteLine($"allocated per frame on the window's thread: median {allocMedian:0} B, p99 {allocP99:0} B, mean {allocated.Average():0} B");
                Console.Error.WriteLine($"frames with a collection: gen0 {Count(0)}, gen1 {Count(1)}, gen2 {Count(2)} of {whole.Count}; " +
                    $"p99 without one {FrameTimings.Summary(withoutGc).P99:0.000} ms, median with one {FrameTimings.Summary(withGc).Median:0.000} ms");
                result["alloc_median_bytes"] = allocMedian;
                result["alloc_mean_bytes"] = Math.Round(allocated.Average());
                result["gc_frames_gen0"] = Count(0);
                result["gc_frames_gen1"] = Count(1);
                result["gc_frames_gen2"] = Count(2);
                result["p99_without_gc_ms"] = Math.Round(FrameTimings.Summary(withoutGc).P99, 3);
                Console.Error.WriteLine($"{"frame",-9} {wm,9:0.000} {wp,9:0.000}   (idle lobby {baseline.Median:0.000} / {baseline.P99:0.000}; budget at 60 fps: 16.667)");
                result["frame_median_ms"] = Math.Round(wm, 3);
                result["frame_p99_ms"] = Math.Round(wp, 3);
                result["baseline"] = "idle lobby, same window and run";
                result["baseline_median_ms"] = Math.Round(baseline.Median, 3);
                result["median_ratio"] = Math.Round(wm / baseline.Median, 3);
                result["p99_ratio"] = Math.Round(wp / baseline.P99, 3);
                result["budget_ms"] = Math.Round(1000.0 / 60, 3);
                result["median_to_budget"] = Math.Round(wm / (1000.0 / 60), 3);
                result["p99_budget_ratio"] = Math.Round(wp / (1000.0 / 60), 3);
                result["draws_per_frame"] = game.Renderer.LastDrawCount;
                result["batches_per_frame"] = game.Renderer.LastBatchCount;
                Console.WriteLine(result.ToJsonString());
            }
        }
        embedded.StopAsync().Wait(TimeSpan.FromSeconds(5));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return exit;
    }

    // Every stage list holds one entry per recorded frame: a frame is recorded whole.
    private static List<double> Whole(FrameTimings t) =>
        t.Update.Zip(t.Draw, (u, d) => u + d).Zip(t.Present, (ud, p) => ud + p).ToList();
}
