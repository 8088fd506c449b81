/*
 * Runs one share through a real client whose platform share and screen capture are replaced by
 * fakes, then checks the request that reaches the platform. The settings part is added and the
 * in-game screen loaded first, because the ShareManager is fetched from the app after that. The
 * test starts the share, advances the client once and reads the recorded request. A failed capture
 * drops the picture but must not stop the text and link from going out.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;
using Quorbel.Platform;
using Quorbel.Platform.Sharing;

namespace Quorbel.Client.Tests.Settings;

public sealed class ShareManagerTests
{
    /// <summary>Writes a one-pixel PNG where the window's picture would go.</summary>
    private sealed class FileCapture(bool works) : IScreenCapture
    {
        private static readonly byte[] Png = Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAIAAACQd1PeAAAADElEQVR4nGP4z8AAAAMBAQDJ/pLvAAAAAElFTkSuQmCC");

        public PlatformOperation CaptureScreen(string pngPath)
        {
            // On failure nothing is written to pngPath, and the test then expects a null FilePath
            // instead of a path to a missing file.
            if (!works) return PlatformOperation.Done("capture", "no window");
            File.WriteAllBytes(pngPath, Png);
            return PlatformOperation.Done("capture");
        }
    }

    private sealed class RecordingShare : IShareService
    {
        public List<ShareRequest> Requests { get; } = new();

        public PlatformOperation<ShareResult> Share(ShareRequest request)
        {
            Requests.Add(request);
            return PlatformOperation<ShareResult>.FromResult("share", new ShareResult("Shared", "mail"));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Share_sends_the_screen_picture_the_subject_and_the_download_link(bool captureWorks)
    {
        var log = new MemoryLog();
        var share = new RecordingShare();
        using var app = new ClientApp(
            new ClientOptions { BackendAddress = "http://127.0.0.1:5999", Engine = new EngineHostOptions { LoggerFactory = log } },
            new PlatformServices { Share = share, ScreenCapture = new FileCapture(captureWorks) });
        app.InGame.Parts.Add(new SettingsPart());
        app.LoadInGame();

        var run = app.Get<ShareManager>()!.Share("내 기록을 봐!");
        // The run has to finish within this single 0.1 s advance, since IsDone is checked straight
        // after it.
        app.RunManual(0.1);

        Assert.True(run.IsDone);
        var request = Assert.Single(share.Requests);
        Assert.Equal("내 기록을 봐!", request.Subject);
        Assert.Equal("http://127.0.0.1:5999/Brix/Downloads.php", request.Text);
        Assert.Equal(request.Text, request.Url);
        if (captureWorks)
        {
            // Compares the file name only, so the folder the picture is written to may change.
            Assert.Equal(ShareManager.FileName, Path.GetFileName(request.FilePath));
            Assert.True(File.Exists(request.FilePath));
        }
        else Assert.Null(request.FilePath);
        Assert.Contains("Share result: Shared, selected app: mail", log.Messages);
    }
}
