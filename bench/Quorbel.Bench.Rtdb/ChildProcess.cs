/*
 * Wraps a child process that is driven by lines of text. The constructor starts it and routes
 * stdout into an unbounded channel and stderr into the log file. SendAsync writes a command, and
 * ExpectAsync takes lines from the channel until one has the wanted prefix. Log writes come from
 * both the stderr callback and ExpectAsync, so they share a lock on the writer. DisposeAsync asks
 * the child to quit and kills it if it doesn't; Kill skips the asking.
 */
using System.Diagnostics;
using System.Threading.Channels;

namespace Quorbel.Bench.Rtdb;

/// <summary>A process started by the bench: stdin lines to it, stdout lines from it, stderr to a log file.</summary>
public sealed class ChildProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly Channel<string> lines = Channel.CreateUnbounded<string>();
    private readonly StreamWriter log;

    public ChildProcess(string fileName, IEnumerable<string> arguments, string logFile, IDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        log = new StreamWriter(logFile) { AutoFlush = true };
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of stdout. Completing the channel lets lines already queued be
            // read, after which a waiting ExpectAsync fails at once instead of sitting out its
            // timeout.
            if (e.Data is null)
                lines.Writer.TryComplete();
            else
                lines.Writer.TryWrite(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (log)
                    log.WriteLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>CPU time the process has used so far, all its threads together.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            // Process caches its figures; without the refresh, two readings around a measurement
            // could come out the same.
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    public Task SendAsync(string line) => process.StandardInput.WriteLineAsync(line).ContinueWith(_ => process.StandardInput.FlushAsync()).Unwrap();

    /// <summary>The next stdout line that starts with <paramref name="prefix"/>; other lines go to the log.</summary>
    public async Task<string> ExpectAsync(string prefix, TimeSpan timeout)
    {
        // One timeout covers the whole search, however many other lines arrive in between.
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            while (true)
            {
                var line = await lines.Reader.ReadAsync(cancel.Token);
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                    return line;
                // A skipped line is gone from the channel, so expectations must be made in the
                // order the child prints, and by one caller at a time per child.
                lock (log)
                    log.WriteLine(line);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ChannelClosedException)
        {
            throw new TimeoutException($"no \"{prefix}\" line from {process.StartInfo.FileName} {string.Join(' ', process.StartInfo.ArgumentList)} (exited: {process.HasExited})");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited)
            {
                try
                {
                    // The child may exit between the check above and this write; the broken pipe
                    // is then ignored and the wait below returns at once.
                    await SendAsync("QUIT");
                }
                catch (IOException)
                {
                }
                // The child gets ten seconds to leave by itself before its whole process tree is
                // killed.
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await process.WaitForExitAsync(wait.Token);
                }
                catch (OperationCanceledException)
                {
                    process.Kill(entireProcessTree: true);
                }
            }
        }
        finally
        {
            process.Dispose();
            lock (log)
                log.Dispose();
        }
    }

    public void Kill()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
    }
}
