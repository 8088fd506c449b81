/*
 * Starts the desktop game and turns each expected startup failure into an exit code. Main works in
 * a fixed order: command line and script, data folders and stored settings, font, server choice,
 * then the window loop. Each stage uses results of earlier ones, since the stored settings can
 * supply both the font and the server. When no server is configured, an embedded one is started in
 * the background, and the last finally block stops it however the game ends.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Graphics;
using Quorbel.Desktop.Hosting;
using Quorbel.Desktop.Scripting;
using Quorbel.Desktop.Fonts;
using Quorbel.Engine.Settings;

namespace Quorbel.Desktop;

/// <summary>
/// Entry point. Exit codes: 0 done, 1 a script step failed, 2 bad command line or script,
/// 3 no Korean font, 4 no usable graphics device.
/// </summary>
public static class Program
{
    public const int BadArguments = 2;
    public const int NoFont = 3;
    /// <summary>
    /// Returned on two paths: when NoDisplay finds nothing to open a window on, and when creating
    /// the graphics device fails.
    /// </summary>
    public const int NoGraphics = 4;

    [STAThread]
    public static int Main(string[] args)
    {
        DesktopOptions options;
        IReadOnlyList<ScriptCommand>? script = null;
        try
        {
            options = DesktopOptions.Parse(args);
            // A script file takes precedence; the screenshot option is looked at only without one.
            if (options.ScriptFile is { } file)
            {
                if (!File.Exists(file)) throw new ArgumentException($"script file '{file}' does not exist");
                script = ScriptParser.Parse(File.ReadAllText(file));
            }
            else if (options.ScreenshotFile is { } shot)
            {
                // The screenshot option becomes a three-step script, so it runs through the same
                // path as a script file. The invariant culture keeps a decimal point in the wait,
                // as in "wait 1.5", whatever the system's language; without a given delay it waits
                // 3.
                script = ScriptParser.Parse($"wait {(options.ScreenshotAfter ?? 3).ToString(System.Globalization.CultureInfo.InvariantCulture)}\nscreenshot {shot}\nquit\n");
            }
        }
        catch (Exception e) when (e is ArgumentException or ScriptException)
        {
            Console.Error.WriteLine("Quorbel: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return BadArguments;
        }

        var folders = DataFolders.Resolve(options.DataFolder, Environment.GetEnvironmentVariable);
        using var loggerFactory = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
            .SetMinimumLevel(options.Verbose ? LogLevel.Information : LogLevel.Warning));

        // Stored settings may name a font or a server; they are read before the window opens.
        var stored = new PlayerPrefs(File.Exists(folders.Settings) ? folders.Settings : null, new Engine.Logging.GameLog(loggerFactory));

        FontChoice font;
        try
        {
            // The command line wins over the environment variable, which wins over the stored
            // setting. The next statement repeats this order to name the source, so change both
            // together.
            var requested = options.Font ?? Environment.GetEnvironmentVariable(FontLocator.EnvironmentVariable) ?? NullIfEmpty(stored.GetString("desktop_font"));
            var from = options.Font is not null ? "--font" : Environment.GetEnvironmentVariable(FontLocator.EnvironmentVariable) is not null ? FontLocator.EnvironmentVariable : "the setting desktop_font";
            font = new FontLocator(new SystemFontConfig()).Locate(requested, from);
        }
        catch (FontNotFoundException e)
        {
            Console.Error.WriteLine("Quorbel: " + e.Message);
            return NoFont;
        }

        ServerConnection server;
        EmbeddedServer? embedded = null;
        try
        {
            // Resolved before the display test, so an ArgumentException from a bad server setting
            // is reported as bad arguments even where no window could open.
            var configured = ServerTarget.Configured(options.Server, Environment.GetEnvironmentVariable(ServerTarget.EnvironmentVariable), NullIfEmpty(stored.GetString(ServerTarget.SettingKey)));
            // Must come before the embedded server starts, because this return lies outside the
            // try block that stops it.
            if (NoDisplay()) return NoGraphics;
            if (configured is not null) server = ServerConnection.Remote(configured);
            else
            {
                embedded = new EmbeddedServer(folders.Server);
                // Not awaited, so the window can open while the server is still starting. A failed
                // start is only reported on the error stream and does not end the program.
                _ = embedded.StartInBackground().ContinueWith(t =>
                {
                    if (t.IsFaulted) Console.Error.WriteLine("Quorbel: the built-in server did not start: " + t.Exception?.InnerException?.Message);
                }, TaskScheduler.Default);
                server = ServerConnection.Embedded(embedded);
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Quorbel: " + e.Message);
            return BadArguments;
        }

        try
        {
            // Disposal runs in reverse order: both signal registrations go before the game, so
            // they are removed while the game they refer to still exists.
            using var game = new QuorbelGame(options, font, folders, loggerFactory, server, script);
            // Ctrl+C and a polite kill close the window like its close button, so the server stops cleanly.
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; game.RequestClose(); });
            // Cancel suppresses the signal's default termination, which lets Run return and the
            // finally block execute.
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; game.RequestClose(); });
            game.Run();
            return game.ExitCode;
        }
        catch (NoSuitableGraphicsDeviceException e)
        {
            Console.Error.WriteLine("Quorbel: no usable graphics device (OpenGL 3 or newer is needed; under a virtual display install Mesa): " + e.Message);
            return NoGraphics;
        }
        finally
        {
            if (embedded is not null)
            {
                // Main is synchronous, so it blocks here, but for at most five seconds; after a
                // timeout the program goes on to exit regardless.
                try { embedded.StopAsync().Wait(TimeSpan.FromSeconds(5)); }
                catch (AggregateException) { /* stopping a server that failed to start */ }
            }
        }
    }

    private static bool NoDisplay()
    {
        // Only Linux is tested, and any one of the three variables being set is enough to go on.
        if (!(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))))
            return false;
        Console.Error.WriteLine("Quorbel: there is no display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset); " +
            "start it from a desktop session, or under a virtual display: xvfb-run -a -s '-screen 0 1024x1280x24' bash scripts/play.sh");
        return true;
    }

    /// <summary>
    /// Makes a blank stored setting count as unset, so that the font and server choices fall back
    /// to their defaults.
    /// </summary>
    private static string? NullIfEmpty(string s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
