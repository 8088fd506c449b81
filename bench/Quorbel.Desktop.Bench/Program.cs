using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Desktop.Bench;
using Quorbel.Desktop.Fonts;
using Quorbel.Desktop.Hosting;

// Frame time of the busiest screen at 540 × 960, frames run back to back (no frame cap, no vsync).
// Run under a display; bench/run-desktop-bench.sh starts a virtual one on the software renderer.
var warmUp = 3.0;
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 900;
var shot = args.Length > 1 ? args[1] : null; // optional: a picture of the measured screen
var data = Directory.CreateTempSubdirectory("quorbel-bench-").FullName;
var options = new DesktopOptions { Mute = true, DataFolder = data };
var font = new FontLocator(new SystemFontConfig()).Locate(null);
var server = ServerConnection.Remote(new Uri("http://127.0.0.1:9/")); // the busy table needs no server
using var game = new QuorbelGame(options, font, new DataFolders(data), NullLoggerFactory.Instance, server, script: null);
game.ExtraParts.Add(new BusyTablePart());
game.IsFixedTimeStep = false;
var started = DateTime.UtcNow;
game.AfterUpdate += _ =>
{
    if (!game.Timings.Recording && (DateTime.UtcNow - started).TotalSeconds >= warmUp) game.Timings.Recording = true;
    if (game.Timings.Update.Count == frames / 2 && shot is not null) game.RequestScreenshot(shot, _ => { });
    if (game.Timings.Update.Count >= frames) game.Quit(0);
};
game.Run();

var nodes = game.Host.Canvas.SelfAndDescendants().Count(n => n.ActiveInHierarchy);
Console.WriteLine($"busy table, 540 x 960, {frames} frames after {warmUp:0} s warm-up; {nodes} active nodes, {game.Renderer.LastDrawCount} sprites/text runs per frame");
Console.WriteLine($"GL renderer: {game.GraphicsDevice.Adapter.Description}");
Console.WriteLine("stage      median ms    p99 ms");
foreach (var (name, values) in new[] { ("update", game.Timings.Update), ("draw", game.Timings.Draw), ("present", game.Timings.Present) })
{
    var (median, p99) = FrameTimings.Summary(values);
    Console.WriteLine($"{name,-9} {median,9:0.000} {p99,9:0.000}");
}
var whole = game.Timings.Update.Zip(game.Timings.Draw, (u, d) => u + d).Zip(game.Timings.Present, (ud, p) => ud + p).ToList();
var (wm, wp) = FrameTimings.Summary(whole);
Console.WriteLine($"{"frame",-9} {wm,9:0.000} {wp,9:0.000}   (budget at 60 fps: 16.667)");
try { Directory.Delete(data, true); } catch (IOException) { }
