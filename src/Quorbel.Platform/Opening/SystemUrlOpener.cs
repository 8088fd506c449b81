using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorbel.Engine.Logging;

namespace Quorbel.Platform.Opening;

/// <summary>The desktop's opener: xdg-open on Linux, open on macOS, the shell's association on Windows.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly GameLog log;
    private readonly Func<string, OpenerCommand?> commandFor;

    /// <param name="commandFor">The command for an address (the platform's opener by default; tests give their own program).</param>
    public SystemUrlOpener(GameLog log, Func<string, OpenerCommand?>? commandFor = null)
    {
        this.log = log;
        this.commandFor = commandFor ?? (url => OpenerCommand.For(url, CurrentPlatform()));
    }

    public bool OpenUrl(string url) => Open(url, null);

    public bool OpenUrl(string url, Action<string> failedLater) => Open(url, failedLater);

    private bool Open(string url, Action<string>? failedLater)
    {
        var command = commandFor(url);
        if (command is null)
        {
            log.LogError($"refused to open '{url}': not an http, https or mailto address");
            return false;
        }
        var start = new ProcessStartInfo(command.FileName) { UseShellExecute = command.UseShellExecute };
        foreach (var argument in command.Arguments) start.ArgumentList.Add(argument);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.LogError($"could not open '{url}' with {command.FileName}: {e.Message}");
            return false;
        }
        if (process is null) return true; // handed to a running shell, which reports nothing back
        // xdg-open and open start fine and only then find no browser or mail program: their exit code says so.
        _ = WatchExit(process, url, command.FileName, failedLater);
        return true;
    }

    private async Task WatchExit(Process process, string url, string program, Action<string>? failedLater)
    {
        using (process)
        {
            try { await process.WaitForExitAsync().ConfigureAwait(false); }
            catch (InvalidOperationException) { return; }
            if (process.ExitCode == 0) return;
            var reason = $"{program} exited with {process.ExitCode}";
            log.LogError($"could not open '{url}': {reason}");
            failedLater?.Invoke(reason);
        }
    }

    private static OSPlatform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
        : OSPlatform.Linux;
}
