/*
 * Starts the desktop assembly through dotnet as a child process, reads both of its output streams
 * while it runs, and returns the exit code with the collected text, or kills the child and throws
 * when the limit passes.
 */
using System.Diagnostics;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>Runs the built desktop executable as a player would start it, and collects what it printed.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Quorbel.Desktop.dll");

    public static Result Run(IEnumerable<string> args, string? display, TimeSpan limit, IDictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(Assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        // A null display also removes an inherited DISPLAY, so the child finds none even when the
        // tests run on a desktop.
        if (display is not null) info.Environment["DISPLAY"] = display;
        else info.Environment.Remove("DISPLAY");
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        // Both pipes are drained while the child runs; if one filled up unread, the child would
        // block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the window did not close within {limit.TotalSeconds} s; stderr: {errors.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}
