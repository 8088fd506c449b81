using Quorbel.Platform.Opening;

namespace Quorbel.Client.Tests;

/// <summary>Keeps the addresses the client asked to open instead of starting a browser or mail program.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!OpenerCommand.IsAllowed(url)) return false;
        Opened.Add(url);
        return true;
    }
}
