namespace Quorbel.Platform.Opening;

/// <summary>
/// Opens an address in the browser ("https:") or the mail composer ("mailto:").
/// Threading contract: call on the main thread; it returns at once and never blocks on the opened program.
/// </summary>
public interface IUrlOpener
{
    /// <summary>Hands the address to the system; false (and nothing opened) when it is not an allowed absolute address or the opener failed to start.</summary>
    bool OpenUrl(string url);

    /// <summary>
    /// As <see cref="OpenUrl(string)"/>, and when the opener started but then reports that it could not
    /// open the address (no browser, no mail program), calls <paramref name="failedLater"/> with the reason,
    /// on any thread. Openers that learn nothing after the start only return the immediate answer.
    /// </summary>
    bool OpenUrl(string url, Action<string> failedLater) => OpenUrl(url);
}
