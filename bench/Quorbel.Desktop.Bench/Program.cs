using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Desktop.Fonts;
using Quorbel.Desktop.Hosting;
using Quorbel.Desktop.Scripting;

// Frame time of the real match screen during play at 540 x 960: the window signs in as a guest on its
// embedded server, starts an offline item quick play and, once the bell shows and the warm-up is over,
// records update and draw of every frame, run back to back (no frame cap, no vsync).
// Run under a display; bench/run-desktop-bench.sh starts a virtual one on the software renderer.
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 900;
var shot = args.Length > 1 ? args[1] : null; // optional: a picture of the measured screen
const double WarmUp = 3.0; // seconds of play before recording: the first cards are dealt
const double Patience = 240.0; // seconds of the real clock to reach the match
const double Budget = 1000.0 / 60; // ms a frame may take at 60 fps

var data = Directory.CreateTempSubdirectory("quorbel-bench-").FullName;
var folders = new DataFolders(data);
var options = new DesktopOptions { Mute = true, DataFolder = data };
var font = new FontLocator(new SystemFontConfig()).Locate(null);
var embedded = new EmbeddedServer(folders.Server);
_ = embedded.StartInBackground();
var script = ScriptParser.Parse("""
    waitfor p_login 60
    wait 1.5
    click btn_guest_login
    waitfor p_enter_nick 30
    wait 0.7
    type if_nick 벤치
    click btn_create_nick
    waitfor p_lobby 60
    waitfor p_daily_reward 10
    wait 0.7
    click p_daily_reward/window/btn_close
    wait 0.7
    click btn_quick_play
    waitfor btn_search_player 10
    wait 0.7
    click btn_item_play
    click btn_search_player
    waitfor btn_bell_offline 60
    wait 100000
    """);

double? bellAt = null; // engine time the bell first showed
var started = DateTime.UtcNow;
int exit;
using (var game = new QuorbelGame(options, font, folders, NullLoggerFactory.Instance, ServerConnection.Embedded(embedded), script))
{
    game.IsFixedTimeStep = false;
    game.AfterUpdate += _ =>
    {
        if ((DateTime.UtcNow - started).TotalSeconds > Patience) { Console.Error.WriteLine("the match did not start in time"); game.Quit(1); return; }
        if (!game.Host.Ui.IsShown("btn_bell_offline")) return;
        bellAt ??= game.Host.Time;
        if (!game.Timings.Recording && game.Host.Time >= bellAt + WarmUp) game.Timings.Recording = true;
        if (game.Timings.Update.Count == frames / 2 && shot is not null) game.RequestScreenshot(shot, _ => { });
        if (game.Timings.Update.Count >= frames) game.Quit(0);
    };
    game.Run();
    exit = game.ExitCode;
    if (exit == 0)
    {
        var nodes = game.Host.Canvas.SelfAndDescendants().Count(n => n.ActiveInHierarchy);
        Console.WriteLine($"match screen during an offline item quick play, 540 x 960, {frames} frames after {WarmUp:0} s of play; " +
            $"{nodes} active nodes, {game.Renderer.LastDrawCount} sprites/text runs per frame");
        Console.WriteLine($"GL renderer: {game.GraphicsDevice.Adapter.Description}");
        Console.WriteLine("stage      median ms    p99 ms");
        var json = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, values) in new[] { ("update", game.Timings.Update), ("draw", game.Timings.Draw), ("present", game.Timings.Present) })
        {
            var (median, p99) = FrameTimings.Summary(values);
            Console.WriteLine($"{name,-9} {median,9:0.000} {p99,9:0.000}");
            json[$"{name}_median_ms"] = Math.Round(median, 3);
            json[$"{name}_p99_ms"] = Math.Round(p99, 3);
        }
        var whole = game.Timings.Update.Zip(game.Timings.Draw, (u, d) => u + d).Zip(game.Timings.Present, (ud, p) => ud + p).ToList();
        var (wm, wp) = FrameTimings.Summary(whole);
        Console.WriteLine($"{"frame",-9} {wm,9:0.000} {wp,9:0.000}   (budget at 60 fps: {Budget:0.000})");
        // The baseline is the 60 fps budget: a ratio at or under 1 meets it.
        json["frame_median_ms"] = Math.Round(wm, 3);
        json["frame_p99_ms"] = Math.Round(wp, 3);
        json["budget_ms"] = Math.Round(Budget, 3);
        json["median_to_budget"] = Math.Round(wm / Budget, 3);
        json["p99_to_budget"] = Math.Round(wp / Budget, 3);
        json["frames"] = frames;
        json["active_nodes"] = nodes;
        json["draws_per_frame"] = game.Renderer.LastDrawCount;
        json["batches_per_frame"] = game.Renderer.LastBatchCount;
        json["renderer"] = game.GraphicsDevice.Adapter.Description;
        Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(json));
    }
}
embedded.StopAsync().Wait(TimeSpan.FromSeconds(5));
try { Directory.Delete(data, true); } catch (IOException) { }
return exit;
