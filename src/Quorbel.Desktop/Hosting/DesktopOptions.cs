/*
 * Turns the command line into an immutable set of options, with defaults for whatever is not
 * given. Parse walks the arguments once, replacing the record at each option, and then checks the
 * combinations that depend on more than one option. Bad input ends in an ArgumentException whose
 * message names the problem.
 */
using System.Globalization;

namespace Quorbel.Desktop.Hosting;

/// <summary>The command line of the desktop window.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "usage: Quorbel.Desktop [--script FILE] [--screenshot FILE.png --after SECONDS] [--server URL]\n" +
        "                       [--font FILE] [--data FOLDER] [--size WIDTHxHEIGHT] [--mute] [--verbose]";

    public string? ScriptFile { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Null means not given, which Parse must tell apart from an explicit 0.
    /// </summary>
    public double? ScreenshotAfter { get; init; }
    public string? Server { get; init; }
    public string? Font { get; init; }
    public string? DataFolder { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Mute { get; init; }
    public bool Verbose { get; init; }

    /// <exception cref="ArgumentException">An unknown option, a missing value or a bad number.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index past the value, so the value is not read as an option
            // next. In "--font --mute" the second word is refused as a value, while "-5" is let
            // through to the option's own check.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--script": o = o with { ScriptFile = Value() }; break;
                case "--screenshot": o = o with { ScreenshotFile = Value() }; break;
                case "--after":
                    var v = Value();
                    // The negated comparison also refuses NaN, which a plain s < 0 would let pass;
                    // infinity parses too and needs its own test. The invariant culture keeps
                    // "1.5" the same on every machine.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || !double.IsFinite(s))
                        throw new ArgumentException($"--after takes seconds (a number of 0 or more), not '{v}'");
                    o = o with { ScreenshotAfter = s };
                    break;
                case "--server": o = o with { Server = Value() }; break;
                case "--font": o = o with { Font = Value() }; break;
                case "--data": o = o with { DataFolder = Value() }; break;
                case "--size":
                    var size = Value();
                    var parts = size.Split('x', 'X');
                    // "800x600" splits into two numbers; "800x" leaves an empty part that fails to
                    // parse, and "1x2x3" has too many parts. Both limits are themselves accepted.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT in pixels (64 to 8192), not '{size}'");
                    o = o with { Width = w, Height = h };
                    break;
                case "--mute": o = o with { Mute = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // Checked after the loop so that the order of the options does not matter.
        if (o.ScreenshotFile is not null && o.ScriptFile is not null)
            throw new ArgumentException("--screenshot and --script cannot be combined (a script can take screenshots itself)");
        if (o.ScreenshotAfter is not null && o.ScreenshotFile is null)
            throw new ArgumentException("--after goes with --screenshot");
        return o;
    }
}
