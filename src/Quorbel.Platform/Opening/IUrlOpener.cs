namespace Quorbel.Platform.Opening;

/// <summary>
/// Opens an address in the browser ("https:") or the mail composer ("mailto:").
/// Threading contract: call on the main thread; it returns at once and never blocks on the opened program.
/// </summary>
public interface IUrlOpener
{
    /// <summary>Hands the address to the system; false (and nothing opened) when it is not an allowed absolute address or the opener failed to start.</summary>
    bool OpenUrl(string url);
}
