using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorbel.Engine.Logging;

namespace Quorbel.Platform.Opening;

/// <summary>The desktop's opener: xdg-open on Linux, open on macOS, the shell's association on Windows.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly GameLog log;

    public SystemUrlOpener(GameLog log) => this.log = log;

    public bool OpenUrl(string url)
    {
        var command = OpenerCommand.For(url, CurrentPlatform());
        if (command is null)
        {
            log.LogError($"refused to open '{url}': not an http, https or mailto address");
            return false;
        }
        var start = new ProcessStartInfo(command.FileName) { UseShellExecute = command.UseShellExecute };
        foreach (var argument in command.Arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.LogError($"could not open '{url}' with {command.FileName}: {e.Message}");
            return false;
        }
    }

    private static OSPlatform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
        : OSPlatform.Linux;
}
