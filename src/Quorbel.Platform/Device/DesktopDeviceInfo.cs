using System.Reflection;
using System.Runtime.InteropServices;

namespace Quorbel.Platform.Device;

/// <summary>Device facts of a desktop machine. The machine's own name is left out on purpose: it often names its owner.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public DesktopDeviceInfo(string? appVersion = null)
    {
        AppVersion = appVersion ?? VersionOf(Assembly.GetEntryAssembly());
    }

    public string DeviceModel => $"Desktop {RuntimeInformation.OSArchitecture}";

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string AppVersion { get; }

    private static string VersionOf(Assembly? assembly)
    {
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational)) return informational.Split('+')[0];
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
