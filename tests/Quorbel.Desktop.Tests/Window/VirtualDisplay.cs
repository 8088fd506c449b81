using System.Diagnostics;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>An Xvfb display of our own on a free number, stopped (by its process id) when disposed.</summary>
public sealed class VirtualDisplay : IDisposable
{

    private readonly Process process;

    private VirtualDisplay(Process process, int number)
    {
        this.process = process;
        Number = number;
    }

    public int Number { get; }

    public string Name => ":" + Number;

    public static string? XvfbPath() =>
        new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    /// <summary>Starts Xvfb on the first free display from 140 up; null when Xvfb is not installed.</summary>
    public static VirtualDisplay? Start()
    {
        if (XvfbPath() is not { } xvfb) return null;
        for (var n = 140 + Random.Shared.Next(0, 40); n < 240; n++)
        {
            if (!Free(n)) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1024x1280x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, n);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return null;
    }

    /// <summary>
    /// A number is free when no lock names it, or when its lock names a process that is gone: a server
    /// killed outright leaves its lock and socket behind, and a machine that ran many suites would
    /// otherwise run out of numbers.
    /// </summary>
    private static bool Free(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(lockFile))
        {
            string text;
            try
            {
                text = File.ReadAllText(lockFile).Trim();
            }
            catch (IOException)
            {
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return false;
            }
            if (!int.TryParse(text, out var pid) || pid <= 0 || Directory.Exists($"/proc/{pid}")) return false;
            try
            {
                File.Delete(lockFile);
                File.Delete(socket);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
            return true;
        }
        return !File.Exists(socket);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // Asked to stop, Xvfb removes its lock and socket; killed outright it leaves both behind.
                using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", process.Id.ToString()]) { UseShellExecute = false }))
                {
                    term?.WaitForExit(5000);
                }
                if (!process.WaitForExit(5000))
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
        }
        finally
        {
            process.Dispose();
        }
    }
}
