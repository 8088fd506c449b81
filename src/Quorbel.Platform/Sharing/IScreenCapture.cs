namespace Quorbel.Platform.Sharing;

/// <summary>
/// Captures what the window shows into an RGB PNG file.
/// Threading contract: call on the main thread at the end of a frame; the operation completes on the main thread.
/// </summary>
public interface IScreenCapture
{
    PlatformOperation CaptureScreen(string pngPath);
}
