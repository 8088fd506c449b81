namespace Quorbel.Platform.Sharing;

/// <summary>
/// Native sharing of a file with a subject, text and link.
/// Threading contract: call on the main thread; the operation completes on the main thread (through the
/// engine's main-thread inbox) when the share sheet closes.
/// </summary>
public interface IShareService
{
    PlatformOperation<ShareResult> Share(ShareRequest request);
}
