using Quorbel.Desktop.Hosting;
using SkiaSharp;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>The real window under a virtual display: a scripted run, its screenshot read back, and its failures.</summary>
public sealed class WindowRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorbel-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void A_scripted_run_plays_the_real_game_from_boot_to_an_offline_quick_play()
    {
        using var display = VirtualDisplay.Start() ?? throw new InvalidOperationException("Xvfb is installed but no display could be started");
        var lobby = Path.Combine(folder, "lobby.png");
        var match = Path.Combine(folder, "match.png");
        var script = Path.Combine(folder, "walk.txt");
        File.WriteAllText(script, $"""
            waitfor p_login 30
            waitfor-usable btn_guest_login 30
            click btn_guest_login
            waitfor p_enter_nick 20
            wait 0.7
            type if_nick 철수
            assert-text if_nick 철수
            click btn_create_nick
            waitfor p_lobby 30
            waitfor p_daily_reward 10
            wait 1
            click p_daily_reward/window/btn_close
            wait 1
            assert-text p_top_bar/text_nick <color=#FFFFFF>철수</color>
            screenshot {lobby}
            click btn_quick_play
            waitfor btn_search_player 5
            wait 0.7
            click btn_search_player
            waitfor btn_bell_offline 30
            wait 3
            screenshot {match}
            key space
            wait 0.5
            quit
            """);
        var data = Path.Combine(folder, "data");
        var run = DesktopProcess.Run(["--script", script, "--data", data, "--mute"], display.Name, TimeSpan.FromSeconds(50));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        // One line says the first screen takes input, with the window and its built-in server.
        var ready = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("Quorbel: ready", StringComparison.Ordinal));
        Assert.StartsWith("Quorbel: ready (sign-in) ", ready);
        Assert.Contains("window 540x960, built-in server on http://127.0.0.1:", ready);
        // Every picture of these screens is found: the art's and the downloaded bundle's.
        Assert.DoesNotContain("no picture with key", run.Errors);
        Assert.DoesNotContain("no downloaded picture", run.Errors);
        // The sign-in is kept for the next launch, and so is the installation's push id.
        Assert.True(File.Exists(Path.Combine(data, Platform.Auth.AuthSessionStore.FileName)), "no kept sign-in");
        Assert.True(InstallationId.IsValid(File.ReadAllText(Path.Combine(data, InstallationId.FileName)).Trim()));

        using (var shot = SKBitmap.Decode(lobby))
        {
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            AssertDrawn(shot);
            // The quick-play label "빠른 대전" is white on the green button, on the floor left of centre at (180, 785).
            bool White(SKColor c) => c.Red > 225 && c.Green > 225 && c.Blue > 225;
            bool Green(SKColor c) => c.Green > 150 && c.Red < 150 && c.Blue < 150;
            var label = Count(shot, 130, 770, 230, 800, White);
            Assert.True(label > 150, $"{label} white pixels where the quick-play label is");
            Assert.True(Count(shot, 95, 745, 265, 825, Green) > 4000, "no green quick-play button");
            // Inside the button beside the label there is no text.
            var stray = Count(shot, 98, 765, 122, 805, White);
            Assert.True(stray < 20, $"{stray} white pixels left of the label");
        }
        using (var shot = SKBitmap.Decode(match))
        {
            AssertDrawn(shot);
            // The match table: green felt across the upper half, and the gold bell near the bottom.
            Assert.True(Count(shot, 60, 180, 480, 420, c => c.Green > 100 && c.Green > c.Red + 40 && c.Green > c.Blue + 20) > 3000, "no table felt");
            // Gold when it can be pushed, greyed while a push is resolved, pale blue when an ice item froze it;
            // never the blue stripes of the background.
            bool Gold(SKColor c) => c.Red > 200 && c.Green > 150 && c.Blue < 100;
            bool Iced(SKColor c) => c.Blue > 200 && c.Green > 170 && c.Red < 200;
            bool Greyed(SKColor c) => c.Red > 110 && Math.Abs(c.Red - c.Green) < 40 && c.Blue < c.Red + 10;
            Assert.True(Count(shot, 220, 840, 320, 910, c => Gold(c) || Iced(c) || Greyed(c)) > 800, "no bell");
        }
    }

    private static void AssertDrawn(SKBitmap bitmap)
    {
        // Not blank: a drawn screen has many colours.
        var colours = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 7)
            for (var x = 0; x < bitmap.Width; x += 7)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the screen looks blank");
    }

    private static int Count(SKBitmap bitmap, int x0, int y0, int x1, int y1, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(bitmap.GetPixel(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void A_failing_step_exits_non_zero_with_its_line()
    {
        using var display = VirtualDisplay.Start() ?? throw new InvalidOperationException("Xvfb is installed but no display could be started");
        var script = Path.Combine(folder, "bad.txt");
        File.WriteAllText(script, "waitfor p_login 30\ntree p_login\nclick btn_missing\nquit\n");
        var run = DesktopProcess.Run(["--script", script, "--data", Path.Combine(folder, "data"), "--mute"], display.Name, TimeSpan.FromSeconds(50));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("script line 3: click btn_missing: no node 'btn_missing'", run.Errors);
        // The listing names what a script author needs on the sign-in screen, with its label.
        Assert.Contains("p_login/login_card/btn_guest_login [Button]", run.Output);
        Assert.Contains("p_login/login_card/btn_guest_login/label [Text] \"", run.Output);
        Assert.DoesNotContain("p_enter_nick", run.Output);
    }

    [Theory]
    [InlineData("--font /no/such/font.ttf", 3, "does not exist")]
    [InlineData("--frobnicate", 2, "unknown option")]
    [InlineData("--server gopher://x", 2, "--server must be an http")]
    [InlineData("--mute", 4, "there is no display")]
    public void Start_up_problems_are_reported_before_any_window_opens(string args, int code, string message)
    {
        var run = DesktopProcess.Run([.. args.Split(' '), "--data", Path.Combine(folder, "data")], display: null, TimeSpan.FromSeconds(30));
        Assert.Equal(code, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }
}
