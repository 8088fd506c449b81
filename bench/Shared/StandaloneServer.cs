/*
 * Starts the built server as a child process for benchmarks and gives access to its address,
 * process id, and Linux memory and thread counts. StartAsync launches dotnet with settings in
 * environment variables and returns only once GET ping answers 200. Meanwhile both output streams
 * feed a short queue of recent lines, which WaitReadyAsync quotes if start-up fails. Whoever gets
 * the instance owns the process and its data folder; DisposeAsync ends the one, then deletes the
 * other.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorbel.Bench;

/// <summary>
/// The server as it runs in production: its own process from the built Quorbel.Server.dll, on a free loopback port
/// with a temporary data folder, configured through environment variables. Ended and cleaned up on dispose.
/// </summary>
internal sealed class StandaloneServer : IAsyncDisposable
{
    private readonly Process process;
    private readonly string dataFolder;
    private readonly Queue<string> lastLines = new();

    private StandaloneServer(Process process, string dataFolder, Uri address)
    {
        this.process = process;
        this.dataFolder = dataFolder;
        Address = address;
    }

    public Uri Address { get; }

    public int ProcessId => process.Id;

    public static async Task<StandaloneServer> StartAsync(string serverDll)
    {
        if (!File.Exists(serverDll)) throw new FileNotFoundException("server not built", serverDll);
        int port = FreePort();
        var data = Path.Combine(Path.GetTempPath(), "quorbel-bench-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var url = $"http://127.0.0.1:{port}";
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(serverDll))!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The path is made absolute because the child runs in the DLL's own folder, where a
        // relative path would point somewhere else.
        info.ArgumentList.Add(Path.GetFullPath(serverDll));
        info.Environment["Quorbel__Urls__0"] = url;
        info.Environment["Quorbel__DataFolder"] = data;
        info.Environment["Quorbel__Auth__RequestsPerAddress"] = "100000000";
        info.Environment["Quorbel__Auth__AnonymousRequestsPerAddress"] = "100000000";
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start the server");
        var server = new StandaloneServer(process, data, new Uri(url + "/"));
        // Handlers are attached before reading begins, so no line is missed. Reading must go on
        // while the server runs, since a full pipe would block its writes.
        process.OutputDataReceived += (_, e) => server.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await server.WaitReadyAsync();
        return server;
    }

    /// <summary>Resident set size of the server process, in KB.</summary>
    public long RssKb() => Status("VmRSS:");

    /// <summary>Threads of the server process.</summary>
    public long Threads() => Status("Threads:");

    private long Status(string key)
    {
        // A line such as "VmRSS:   51200 kB" splits into three pieces once empty ones are dropped,
        // and piece 1 is the number.
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[1]);
        throw new InvalidOperationException($"no {key} for the server process");
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            // Waiting for the exit keeps the server from writing into the folder while it is
            // deleted; after 20 seconds the clean-up goes on regardless.
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            // Already gone.
        }
        process.Dispose();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs on reader threads, possibly for both streams at once, hence the lock. A null line marks
    /// the end of a stream; the 41st line pushes out the oldest.
    /// </summary>
    private void Keep(string? line)
    {
        if (line is null) return;
        lock (lastLines)
        {
            lastLines.Enqueue(line);
            if (lastLines.Count > 40) lastLines.Dequeue();
        }
    }

    private async Task WaitReadyAsync()
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) break;
            try
            {
                // A refused connection, a request over 5 seconds or a status other than 200 means
                // not ready yet and leads to another try 200 ms later.
                using var response = await http.GetAsync("ping");
                if (response.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(200);
        }
        string tail;
        lock (lastLines) tail = string.Join('\n', lastLines);
        throw new InvalidOperationException("the standalone server did not come up:\n" + tail);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; it is released again on return so that the
        // server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
