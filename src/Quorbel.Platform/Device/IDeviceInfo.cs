namespace Quorbel.Platform.Device;

/// <summary>What the error report and contact mail say about the device.</summary>
public interface IDeviceInfo
{
    string DeviceModel { get; }

    /// <summary>The operating system's description ("Ubuntu 24.04 LTS", "Microsoft Windows 10.0.22631").</summary>
    string OperatingSystem { get; }

    string AppVersion { get; }
}
