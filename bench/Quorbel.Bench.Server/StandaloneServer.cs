using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

/// <summary>
/// The server as players run it: its own program in its own process, with its own runtime settings (the
/// collector its build chose, unless DOTNET_gcServer is given), serving a data folder. The bench reads the
/// process's CPU time from outside, so nothing of the bench runs in the measured process.
/// </summary>
internal sealed partial class StandaloneServer : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = new();

    private StandaloneServer(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The collector the server reported it runs with, e.g. "workstation, concurrent".</summary>
    public string Gc { get; private set; } = "unknown";

    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// Starts <paramref name="dll"/> on a free loopback port and waits for /ping. <paramref name="serverGc"/>: null
    /// leaves the build's choice; true or false sets DOTNET_gcServer for the server alone.
    /// </summary>
    public static async Task<StandaloneServer> StartAsync(string dll, string dataFolder, bool? serverGc)
    {
        var port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(dataFolder);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(address.ToString().TrimEnd('/'));
        // Nothing of the bench's own process settings leaks into the server's.
        foreach (var name in new[] { "DOTNET_gcServer", "DOTNET_GCgen0size", "DOTNET_TieredPGO", "DOTNET_TieredCompilation", "ASPNETCORE_URLS" })
        {
            start.Environment.Remove(name);
        }
        if (serverGc is { } useServerGc) start.Environment["DOTNET_gcServer"] = useServerGc ? "1" : "0";
        var child = Process.Start(start)!;
        var server = new StandaloneServer(child, address);
        child.OutputDataReceived += (_, e) => server.Read(e.Data);
        child.ErrorDataReceived += (_, e) => server.Read(e.Data);
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            if (child.HasExited)
            {
                throw new InvalidOperationException($"The server exited ({child.ExitCode}):\n" + server.Output());
            }
            try
            {
                if ((await http.GetAsync("ping")).IsSuccessStatusCode) break;
            }
            catch (HttpRequestException)
            {
            }
            if (deadline.Elapsed > TimeSpan.FromSeconds(90))
            {
                server.Dispose();
                throw new TimeoutException("The server did not answer /ping within 90 s:\n" + server.Output());
            }
            await Task.Delay(100);
        }
        // The ready line follows the first answer closely; older builds do not print the collector.
        for (var i = 0; i < 20 && server.Gc == "unknown"; i++) await Task.Delay(50);
        if (server.Gc == "unknown") server.Gc = FromRuntimeConfig(dll, serverGc);
        return server;
    }

    /// <summary>Stops the server as an operator does (SIGTERM), so it closes its database; killed if it hangs.</summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            _ = Terminate(process.Id, 15);
            if (!process.WaitForExit(TimeSpan.FromSeconds(20))) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        process.Dispose();
    }

    public string Output()
    {
        lock (output) return string.Join('\n', output.TakeLast(60));
    }

    private void Read(string? line)
    {
        if (line is null) return;
        lock (output) output.Add(line);
        if (GcLine().Match(line) is { Success: true } m) Gc = m.Groups[1].Value;
    }

    /// <summary>For a build that does not say: what its runtime configuration and the environment choose.</summary>
    private static string FromRuntimeConfig(string dll, bool? serverGc)
    {
        var config = Path.ChangeExtension(dll, ".runtimeconfig.json");
        var options = File.Exists(config) ? JsonNode.Parse(File.ReadAllText(config))?["runtimeOptions"]?["configProperties"] : null;
        var server = serverGc ?? (bool?)options?["System.GC.Server"] ?? false;
        var concurrent = (bool?)options?["System.GC.Concurrent"] ?? true;
        return (server ? "server" : "workstation") + (concurrent ? ", concurrent" : "") + " (from its runtime configuration)";
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    [GeneratedRegex(@"garbage collection: ([^;\]]+)")]
    private static partial Regex GcLine();
}
