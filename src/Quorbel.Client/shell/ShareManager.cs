using System.Collections;
using Quorbel.Engine.Sequences;
using Quorbel.Platform.Sharing;

namespace Quorbel.Client.Shell;

/// <summary>Shares a picture of the screen with a subject and the game's download link, through the platform's sharing.</summary>
public sealed class ShareManager
{
    public const string DownloadLinkPath = "/Brix/Downloads.php";
    public const string FileName = "shared img.png";

    private readonly ClientApp app;

    public ShareManager(ClientApp app) => this.app = app;

    /// <summary>Where the screen picture is written: the temporary cache folder.</summary>
    public static string CapturePath => Path.Combine(Path.GetTempPath(), FileName);

    public SequenceHandle Share(string subject) => app.Host.Start(CO_Share(subject ?? ""), app.Host.Screens.CurrentRoot);

    private IEnumerator CO_Share(string subject)
    {
        yield return Wait.EndOfFrame;
        string? file = null;
        if (app.Platform.ScreenCapture is { } capture)
        {
            var shot = capture.CaptureScreen(CapturePath);
            yield return shot;
            if (shot.IsSuccess) file = CapturePath;
            else app.Host.Log.LogError("screen capture failed: " + shot.Error);
        }
        if (app.Platform.Share is not { } share)
        {
            app.Host.Log.LogError("Share: this device has no sharing");
            yield break;
        }
        // Without a picture the subject and the link still go out.
        var link = app.Backend.UrlOf(DownloadLinkPath);
        var op = share.Share(new ShareRequest(file, subject, link, link));
        yield return op;
        var result = op.IsSuccess ? op.Result : null;
        app.Host.Log.Log("Share result: " + (result?.Result ?? op.Error) + ", selected app: " + result?.Target);
    }
}
