using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

/// <summary>
/// Process start to the first usable screen, the way a player starts the game: `bash scripts/play.sh`
/// (set-up check, up-to-date check, the built game), timed by this process from the spawn to the window's
/// "Quorbel: ready (…)" line. Two cases: a fresh data folder (the sign-in screen) and a kept sign-in (the
/// lobby, the daily second start). Both as ratios to the boot's own floor: the splash hands over no
/// earlier than 2 s after the process started. One untimed run first builds the game if it has to.
/// </summary>
internal static class StartupBench
{
    private const double Floor = 2.0;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    public static int Run(int runs)
    {
        var root = RepoRoot();
        var work = Directory.CreateTempSubdirectory("quorbel-startup-").FullName;
        try
        {
            // The window is closed (as by its close button) once its ready line is read; the waits only bound a stuck run.
            var quit = Script(work, "quit.txt", "waitfor p_login 120\nwait 60\nquit\n");
            var lobby = Script(work, "lobby.txt", "waitfor p_lobby 120\nwait 60\nquit\n");
            var signUp = Script(work, "signup.txt",
                "waitfor p_login 120\nwaitfor-usable btn_guest_login 60\nclick btn_guest_login\nwaitfor p_enter_nick 60\nwait 0.7\ntype if_nick 벤치\nclick btn_create_nick\nwaitfor p_lobby 60\nwait 1\nquit\n");

            // Untimed: builds the game when sources changed, and fills the operating system's file cache.
            Play(root, Path.Combine(work, "warm"), quit, "sign-in");

            var signIn = new List<double>();
            for (var i = 0; i < runs; i++) signIn.Add(Play(root, Path.Combine(work, "fresh-" + i), quit, "sign-in").Seconds);

            var kept = Path.Combine(work, "kept");
            Play(root, kept, signUp, "sign-in");
            var toLobby = new List<double>();
            var inside = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var (seconds, reported) = Play(root, kept, lobby, "lobby");
                toLobby.Add(seconds);
                inside.Add(reported);
            }

            double Median(List<double> v) { var s = v.Order().ToList(); return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2; }
            var result = new JsonObject
            {
                ["bench"] = "desktop-startup",
                ["runs"] = runs,
                ["floor_s"] = Floor,
                ["sign_in_s"] = Math.Round(Median(signIn), 3),
                ["sign_in_ratio"] = Math.Round(Median(signIn) / Floor, 3),
                ["lobby_kept_sign_in_s"] = Math.Round(Median(toLobby), 3),
                ["lobby_kept_sign_in_ratio"] = Math.Round(Median(toLobby) / Floor, 3),
                ["lobby_in_process_s"] = Math.Round(Median(inside), 3),
                ["lobby_worst_ratio"] = Math.Round(toLobby.Max() / Floor, 3),
                ["aim_ratio"] = 1.3,
            };
            Console.Error.WriteLine($"sign-in screen: {string.Join(", ", signIn.Select(F))} s; lobby with a kept sign-in: {string.Join(", ", toLobby.Select(F))} s (floor {F(Floor)} s)");
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One `play.sh` run: seconds from the spawn to its ready line for the screen, and the seconds the line itself reports.</summary>
    private static (double Seconds, double Reported) Play(string root, string data, string script, string screen)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { Path.Combine(root, "scripts", "play.sh"), "--data", data, "--mute", "--script", script }) start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        double? seen = null, reported = null;
        var prefix = $"Quorbel: ready ({screen}) ";
        var errors = process.StandardError.ReadToEndAsync();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (seen is null && line.StartsWith(prefix, StringComparison.Ordinal))
            {
                seen = watch.Elapsed.TotalSeconds;
                var number = line[prefix.Length..].Split(' ')[0];
                reported = double.Parse(number, CultureInfo.InvariantCulture);
                if (script.EndsWith("quit.txt", StringComparison.Ordinal) || script.EndsWith("lobby.txt", StringComparison.Ordinal)) Close(process);
            }
            if (watch.Elapsed > Limit) { process.Kill(entireProcessTree: true); break; }
        }
        if (!process.WaitForExit(Limit)) process.Kill(entireProcessTree: true);
        if (process.ExitCode != 0 || seen is null)
            throw new InvalidOperationException($"play.sh ended with {process.ExitCode} without a \"{prefix.Trim()}\" line:\n{errors.Result}");
        return (seen.Value, reported!.Value);
    }

    /// <summary>A polite stop (SIGTERM): play.sh has exec'd the game, which closes its window on it.</summary>
    private static void Close(Process process)
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private static string Script(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static string F(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorbel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from the repository's build output");
    }
}
