// One offline 4-seat item match between computer players, simulated at full speed on the manual clock
// (frames of 1/60 s): how many match seconds pass per wall second. The baseline is the same number of
// frames of an idle client, measured in the same run.
using System.Diagnostics;
using System.Text.Json.Nodes;
using Quorbel.Client;
using Quorbel.Client.Match;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Time;

// A missing argument, or one that is not a whole number, gives 20 matches.
var matches = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20;

// Warm the JIT with one short match.
RunMatch(seed: 1, maxSeconds: 120);

// Totals over all matches, so the printed speed weighs long matches more than an average of each
// match's speed would.
double simulated = 0, wall = 0;
long frames = 0;
var ended = 0;
for (var i = 0; i < matches; i++)
{
    // Each match gets its own seed, starting at 100, and may last up to 1800 simulated seconds.
    var r = RunMatch(seed: 100 + i, maxSeconds: 1800);
    simulated += r.Simulated;
    wall += r.Wall;
    frames += r.Frames;
    if (r.Ended) ended++;
}

// The idle client runs as many frames as all the matches together, so the two wall times can be
// divided directly. For example, 3,600 frames are 60 simulated seconds, and running them in 0.5 s
// is 120x.
var idleWall = IdleFrames(frames);
Console.WriteLine($"matches: {matches} (ended: {ended}), frames: {frames}, simulated: {simulated:0} s, wall: {wall:0.00} s");
Console.WriteLine($"match seconds per wall second: {simulated / wall:0}x");
Console.WriteLine($"idle client, same frames: {frames / 60.0 / idleWall:0}x; the match costs {wall / idleWall:0.0} times an idle frame");
Console.WriteLine(new JsonObject
{
    ["bench"] = "match", ["matches"] = matches, ["ended"] = ended, ["frames"] = frames,
    ["match_speed_x"] = Math.Round(simulated / wall, 1), ["baseline"] = "idle client, same frames",
    ["baseline_speed_x"] = Math.Round(frames / 60.0 / idleWall, 1), ["cost_ratio"] = Math.Round(wall / idleWall, 3),
}.ToJsonString());

// Plays one match on a fresh client and returns simulated seconds, wall seconds, frames and
// whether the match reached its end.
static (double Simulated, double Wall, long Frames, bool Ended) RunMatch(int seed, double maxSeconds)
{
    using var app = new ClientApp(new ClientOptions { Engine = new EngineHostOptions { Clock = new ManualClock(), Seed = seed } });
    app.LoadInGame();
    app.Db.id = "watcher";
    // Adds eleven skill steps, with min rising from 0.3 to 0.8 and max from 0.9 to 1.7.
    for (var t = 0; t < 11; t++) app.Db.ai_skill.Add(new JsonObject { ["min"] = 0.3 + t * 0.05, ["max"] = 0.9 + t * 0.08 });
    var gm = app.Get<GameManager>()!;
    gm.isPvP = true;
    gm.isItem = true;
    // Seeds 100, 101 and 102 give 1, 2 and 0, so consecutive matches go through the three values.
    gm.card_type = seed % 3;
    var list = new JsonArray();
    for (var i = 0; i < 4; i++)
        list.Add(new JsonObject
        {
            ["id"] = "bot" + i, ["nick"] = "bot" + i, ["flag"] = i, ["glove"] = i, ["level"] = 5, ["tier"] = i * 3,
            ["speed"] = 0.6, ["team"] = "none", ["skin"] = new JsonObject { ["body"] = i, ["hair"] = i }, ["clan"] = new JsonObject(),
            ["attack"] = 20 + i, ["def"] = 8, ["hp"] = 300 + 40 * i, ["critical"] = 1.2, ["ai"] = true,
        });
    gm.ShowPlayers(list.ToJsonString());
    app.Host.Start(gm.CO_GameStart());
    var start = app.Host.Time;
    var frames = 0L;
    // Started after the client is loaded and the players are set up, so that work is not in the
    // wall time.
    var watch = Stopwatch.StartNew();
    // The limit is in simulated time, which moves on with the steps; it ends a match that never
    // reaches game over.
    while (gm.gameState != GameState.gameOver && app.Host.Time - start < maxSeconds)
    {
        app.Step();
        frames++;
    }
    watch.Stop();
    return (app.Host.Time - start, watch.Elapsed.TotalSeconds, frames, gm.gameState == GameState.gameOver);
}

// Loads the game in the same way but starts no match, and times only the steps.
static double IdleFrames(long frames)
{
    using var app = new ClientApp(new ClientOptions { Engine = new EngineHostOptions { Clock = new ManualClock(), Seed = 1 } });
    app.LoadInGame();
    var watch = Stopwatch.StartNew();
    for (long i = 0; i < frames; i++) app.Step();
    return watch.Elapsed.TotalSeconds;
}
