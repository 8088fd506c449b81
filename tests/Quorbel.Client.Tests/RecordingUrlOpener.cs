using Quorbel.Platform.Opening;

namespace Quorbel.Client.Tests;

/// <summary>Keeps the addresses the client asked to open instead of starting a browser or mail program.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>When set, the opener starts and then reports this failure, as a machine without a browser does.</summary>
    public string? FailLater { get; set; }

    public bool OpenUrl(string url)
    {
        if (!OpenerCommand.IsAllowed(url)) return false;
        Opened.Add(url);
        return true;
    }

    public bool OpenUrl(string url, Action<string> failedLater)
    {
        if (!OpenUrl(url)) return false;
        if (FailLater is { } reason) ThreadPool.QueueUserWorkItem(_ => failedLater(reason));
        return true;
    }
}
