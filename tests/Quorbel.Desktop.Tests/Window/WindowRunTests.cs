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
    public void A_scripted_run_drives_the_window_and_its_screenshot_shows_the_screen()
    {
        using var display = VirtualDisplay.Start() ?? throw new InvalidOperationException("Xvfb is installed but no display could be started");
        var shot = Path.Combine(folder, "demo.png");
        var script = Path.Combine(folder, "walk.txt");
        File.WriteAllText(script, $"""
            waitfor btn_hello 10
            assert-text text_label 눌러 보세요
            type if_nick 철수
            key enter
            assert-text if_nick 철수
            click btn_hello
            wait 0.8
            assert-shown p_toast
            screenshot {shot}
            quit
            """);
        var run = DesktopProcess.Run(["--script", script, "--data", Path.Combine(folder, "data"), "--mute"], display.Name, TimeSpan.FromSeconds(50));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");

        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
        // Not blank: a drawn screen has many colours.
        var colours = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 7)
            for (var x = 0; x < bitmap.Width; x += 7)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the screen looks blank");

        // The button label "눌러 보세요" is dark ink on the yellow button, at canvas (0, −390): pixel (270, 675).
        var (ink, yellow) = (0, 0);
        for (var y = 655; y < 695; y++)
            for (var x = 190; x < 350; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red < 120 && c.Green < 100 && c.Blue < 90) ink++;
                else if (c.Red > 220 && c.Green > 170 && c.Blue < 120) yellow++;
            }
        Assert.True(ink > 150, $"{ink} ink pixels where the button label is");
        Assert.True(yellow > 1500, $"{yellow} yellow pixels on the button");

        // Beside the label, inside the button, there is no ink.
        var stray = 0;
        for (var y = 655; y < 695; y++)
            for (var x = 150; x < 175; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red < 120 && c.Green < 100 && c.Blue < 90) stray++;
            }
        Assert.True(stray < 20, $"{stray} dark pixels left of the label");
    }

    [WindowFact]
    public void A_failing_step_exits_non_zero_with_its_line()
    {
        using var display = VirtualDisplay.Start() ?? throw new InvalidOperationException("Xvfb is installed but no display could be started");
        var script = Path.Combine(folder, "bad.txt");
        File.WriteAllText(script, "waitfor btn_hello 10\n\nclick btn_missing\nquit\n");
        var run = DesktopProcess.Run(["--script", script, "--data", Path.Combine(folder, "data"), "--mute"], display.Name, TimeSpan.FromSeconds(50));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("script line 3: click btn_missing: no node 'btn_missing'", run.Errors);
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
