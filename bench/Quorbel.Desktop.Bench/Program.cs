// The window's benches, each ending with one JSON line:
//   frames [N] [SHOT.png]   frame time of a match against the idle lobby (default: 900 frames)
//   startup [RUNS]          play.sh start to the sign-in screen and to the lobby, against the boot's 2-s floor
// A bare number as the first argument is the frame count, as before.
var (mode, rest) = args.Length > 0 && !int.TryParse(args[0], out _) ? (args[0], args[1..]) : ("frames", args);
switch (mode)
{
    case "frames":
        var frames = rest.Length > 0 && int.TryParse(rest[0], out var f) ? f : 900;
        return FrameBench.Run(frames, rest.Length > 1 ? rest[1] : null);
    case "startup":
        return StartupBench.Run(rest.Length > 0 && int.TryParse(rest[0], out var r) && r > 0 ? r : 5);
    default:
        Console.Error.WriteLine($"unknown bench '{mode}' (frames or startup)");
        return 2;
}
