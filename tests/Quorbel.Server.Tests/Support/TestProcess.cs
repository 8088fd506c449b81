using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorbel.Server.Tests.Support;

/// <summary>Server processes that tests start: output drained, and never outliving the test run.</summary>
public static class TestProcess
{
    /// <summary>
    /// Starts <paramref name="command"/> under a watch loop that sends it <paramref name="signal"/> once the
    /// test process is gone or <paramref name="lifetime"/> is over; as the "postgres" user when asked.
    /// </summary>
    public static Process StartWatched(bool asPostgres, string signal, TimeSpan lifetime, IReadOnlyList<string> command, StringBuilder errors)
    {
        var watch =
            $"\"$0\" \"$@\" & child=$!; end=$(( $(date +%s) + {(int)lifetime.TotalSeconds} )); " +
            $"while [ -d /proc/{Environment.ProcessId} ] && kill -0 $child 2>/dev/null && [ $(date +%s) -lt $end ]; do sleep 1; done; " +
            $"kill -{signal} $child 2>/dev/null; wait $child";
        return Start(asPostgres, "sh", ["-c", watch, .. command], errors);
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static Process Start(bool asPostgres, string file, IReadOnlyList<string> arguments, StringBuilder errors)
    {
        var info = new ProcessStartInfo(asPostgres ? "runuser" : file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", file })
            {
                info.ArgumentList.Add(a);
            }
        }
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        var started = Process.Start(info)!;
        // Both drained, so a chatty server never blocks on a full pipe.
        started.OutputDataReceived += (_, _) => { };
        started.ErrorDataReceived += (_, line) =>
        {
            lock (errors)
            {
                errors.AppendLine(line.Data);
            }
        };
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        return started;
    }

    public static async Task RunAsync(string file, IReadOnlyList<string> arguments, bool asPostgres = false)
    {
        var errors = new StringBuilder();
        using var run = Start(asPostgres, file, arguments, errors);
        await run.WaitForExitAsync();
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({run.ExitCode}): {errors}");
        }
    }
}
