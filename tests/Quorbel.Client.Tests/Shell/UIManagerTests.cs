/*
 * Drives the client shell through simulated time and checks what it shows: toasts, loading covers,
 * panels, toggles, the error report mail and links. Each test creates one or more ClientFixtures,
 * calls UIManager, advances the clock with Run or Step, and then reads node state, recorded sounds
 * or opened links. Animations and timers progress only as that clock advances, so the waits are
 * chosen to fall just before or just after an expected change. Loading the in-game screen builds a
 * new UIManager, so tests that do so fetch it again from the app.
 */
using System.Numerics;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Tests.Shell;

public class UIManagerTests
{
    [Fact]
    public void ToastsQueuedInOneFrameShowNewestFirstForOneAndAHalfSecondsEach()
    {
        using var f = new ClientFixture();
        var ui = f.Ui;
        var driver = f.App.Host.Ui;
        ui.OpenToast("first");
        ui.OpenToast("second");
        ui.OpenToast("third");
        Assert.True(ui.isToastShow);
        Assert.True(ui.p_toast_root.Active);

        // Sample what the toast shows every frame for five seconds.
        var shown = new List<(double At, string Text)>();
        // A negative value means the root has not been hidden yet, so only the first moment it
        // goes inactive is kept.
        var rootHiddenAt = -1.0;
        for (var frame = 0; frame < 300; frame++)
        {
            f.App.Step();
            var t = f.App.Host.Time;
            if (driver.IsShown("p_toast")) shown.Add((t, driver.TextOf("text_toast")));
            if (rootHiddenAt < 0 && !ui.p_toast_root.Active) rootHiddenAt = t;
        }
        // GroupBy keeps groups in order of first appearance, so the runs come out in the order the
        // toasts were shown.
        var runs = shown.GroupBy(s => s.Text).Select(g => (Text: g.Key, From: g.Min(s => s.At), To: g.Max(s => s.At))).ToList();
        Assert.Equal(new[] { "third", "second", "first" }, runs.Select(r => r.Text));
        // The span runs from the first to the last sampled frame of a toast, so it may fall about
        // a frame short of 1.5 s.
        foreach (var run in runs) Assert.InRange(run.To - run.From, 1.45, 1.52);
        // Three toasts at 1.5 s each end at 4.5 s, and the root must go within a few frames of
        // that.
        Assert.InRange(rootHiddenAt, 4.5, 4.55);
        Assert.False(ui.isToastShow);
        Assert.Empty(ui.toast_message);
        Assert.Equal(3, f.ClipsOn(SoundManager.EffectsPlayerName).Count(c => c == SoundClips.Notice));
    }

    [Fact]
    public void ALongToastStaysLongEnoughToReadUpToFourSeconds()
    {
        using var f = new ClientFixture();
        // 43 characters shown (the colour tags are not read): 1.5 s + 28 x 0.08 s = 3.74 s.
        f.Ui.OpenToast("<color=#FF0000>클랜</color> 가입 요청을 보냈습니다. 마스터가 수락하면 클랜 채팅에 참여할 수 있어요");
        f.Run(3.6);
        Assert.True(f.Ui.p_toast.Active, "a long line is still up after 3.6 s");
        f.Run(0.3);
        Assert.False(f.Ui.p_toast.Active);
        // By the same rule 200 characters would need 1.5 + 185 x 0.08 = 16.3 s, so the upper limit
        // applies.
        Assert.Equal(UIManager.ToastLongestSeconds, UIManager.ToastDuration(new string('가', 200)));
    }

    [Fact]
    public void AToastQueuedDuringAWalkIsShownAfterIt()
    {
        using var f = new ClientFixture();
        var ui = f.Ui;
        ui.OpenToast("a");
        ui.OpenToast("b");
        f.Run(0.5); // "b" is up
        Assert.Equal("b", ui.text_toast.Content);
        // The walk already under way is not restarted: "b" runs from 0 to 1.5 s and "a" to 3.0 s,
        // and only then does "late" run to 4.5 s. The checks fall at 2.0, 3.5 and 5.1 s.
        ui.OpenToast("late");
        f.Run(1.5);
        Assert.Equal("a", ui.text_toast.Content); // the walk goes on to its first entry
        f.Run(1.5);
        Assert.Equal("late", ui.text_toast.Content);
        Assert.True(ui.p_toast.Active);
        f.Run(1.6);
        Assert.False(ui.p_toast_root.Active);
        Assert.False(ui.isToastShow);
    }

    [Fact]
    public void TheToastSlidesToNineHundredAndBackToItsRest()
    {
        using var f = new ClientFixture();
        f.Ui.OpenToast("hello");
        f.Run(0.6);
        // By 0.6 s the slide has arrived and the toast is holding at 900; the check at 1.8 s comes
        // after it has returned.
        Assert.Equal(900f, f.Ui.p_toast.LocalPosition.Y, 2);
        Assert.True(f.Ui.p_toast.Size.X > 100, "the toast fits its text");
        f.Run(1.2);
        Assert.Equal(ShellView.ToastRestY, f.Ui.p_toast.LocalPosition.Y, 2);
    }

    [Fact]
    public void EveryCoverOpeningHasItsOwnTwentySecondTimer()
    {
        using var f = new ClientFixture();
        var ui = f.Ui;
        ui.OpenLoading();       // t = 0: timer ends at 20
        f.Run(5);
        // Closing hides the cover but leaves its timer running, which is why the cover opened at
        // 10 disappears at 20.
        ui.CloseLoading();
        Assert.False(ui.p_load.Active);
        f.Run(5);
        ui.OpenLoading();       // t = 10: timer ends at 30
        f.Run(9.9);
        Assert.True(ui.p_load.Active);
        f.Run(0.2);             // t = 20.1: the first timer hides the cover opened at 10
        Assert.False(ui.p_load.Active);
        ui.OpenLoading();       // t = 20.1: timer ends at 40.1
        f.Run(9.8);
        Assert.True(ui.p_load.Active);
        f.Run(0.2);             // t = 30.1: the second timer
        Assert.False(ui.p_load.Active);

        ui.OpenMiniLoading();
        ui.OpenLoading();
        f.Run(19.9);
        // Only the mini cover is checked here. The timer started at 20.1 ends at 40.1, before this
        // point, and may already have hidden the large cover.
        Assert.True(ui.p_load_mini.Active);
        f.Run(0.2);
        Assert.False(ui.p_load_mini.Active);
        Assert.False(ui.p_load.Active);
    }

    [Fact]
    public void TheCoverBlocksTheScreenBelowIt()
    {
        using var f = new ClientFixture();
        var clicks = 0;
        f.App.InGame.Parts.Add(new ScreenPart((app, root) =>
        {
            var b = root.Add(new Button("btn_behind") { Size = new Vector2(300, 300) });
            b.Clicked += () => clicks++;
        }));
        f.App.LoadInGame();
        // Fetched after LoadInGame because loading builds a new shell, and the cover has to be
        // opened on the one now on screen.
        var ui = f.App.Get<UIManager>()!;
        f.App.Host.Ui.Click("btn_behind");
        Assert.Equal(1, clicks);
        ui.OpenLoading();
        // The driver refuses to click a covered button by throwing. The exact exception type is
        // left open, and the unchanged count proves that the click did not get through.
        Assert.ThrowsAny<Exception>(() => f.App.Host.Ui.Click("btn_behind"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PanelsScaleAndSlideWithTheirEasingsAndCues()
    {
        using var f = new ClientFixture();
        var ui = f.Ui;
        var panel = ui.p_error_report;
        // The animation moves and scales the panel's first child, while the panel node itself is
        // only switched active or inactive.
        var body = panel.GetChild(0);

        ui.OpenPanel(panel);
        Assert.True(panel.Active);
        // The start scale is set at once, before a frame runs, so the panel does not flash at full
        // size.
        Assert.Equal(Vector3.Zero, body.LocalScale);
        f.Run(0.1);
        Assert.True(body.LocalScale.X > 0.6f, "OutExpo is most of the way after a fifth"); // OutExpo(0.2) = 0.75
        f.Run(0.45);
        Assert.Equal(Vector3.One, body.LocalScale);

        ui.ClosePanel(panel);
        f.Run(0.1);
        // The panel has to stay active until the closing animation ends, or the animation would
        // not be seen.
        Assert.True(panel.Active);
        Assert.True(body.LocalScale.X > 0.9f, "InExpo barely moves at first");
        f.Run(0.15);
        Assert.False(panel.Active);
        Assert.Equal(Vector3.Zero, body.LocalScale);

        ui.OpenSlide(panel);
        // The slide also takes its start position immediately, 1200 to the left of its rest.
        Assert.Equal(new Vector3(-1200, 0, 0), body.LocalPosition);
        f.Run(0.3);
        Assert.True(body.LocalPosition.X > 0, "OutBack overshoots past 0");
        f.Run(0.25);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        ui.CloseSlide(panel);
        f.Run(0.25);
        Assert.False(panel.Active);
        Assert.Equal(new Vector3(-1200, 0, 0), body.LocalPosition);

        // Opening plays Click and closing plays Back, for the scaling and the sliding variant
        // alike.
        Assert.Equal(new[] { SoundClips.Click, SoundClips.Back, SoundClips.Click, SoundClips.Back }, f.ClipsOn(SoundManager.EffectsPlayerName));
    }

    [Fact]
    public void ReopeningAPanelWhileItClosesKeepsItOpen()
    {
        using var f = new ClientFixture();
        var panel = f.Ui.p_error_report;
        f.Ui.OpenPanel(panel);
        f.Run(0.6);
        f.Ui.ClosePanel(panel);
        f.Run(0.1);
        // The closing animation is only 0.1 s in at this point. If its ending still took effect,
        // it would switch the reopened panel off, so the run below goes well past that moment.
        f.Ui.OpenPanel(panel);
        f.Run(0.6);
        Assert.True(panel.Active);
        Assert.Equal(Vector3.One, panel.GetChild(0).LocalScale);
    }

    [Fact]
    public void ToggleDrawing()
    {
        using var f = new ClientFixture();
        var label = new Text("text_vibe");
        var background = new Image("img_bg");
        // The Y of 7 is there to show that the toggle moves the handle along X only and keeps its
        // height.
        var handle = new Image("img_handle") { LocalPosition = new Vector3(0, 7, 0) };
        f.Ui.ChangeToggle(label, background, handle, false);
        Assert.Equal(("OFF", false, new Vector3(-60, 7, 0)), (label.Content, background.Active, handle.LocalPosition));
        // The word moves to the half the handle leaves free, so the handle never covers it.
        Assert.Equal(UIManager.ToggleTextX, label.LocalPosition.X);
        // Switching on mirrors the off state: the handle goes from -60 to 60, the word to the
        // opposite side, and the background becomes active.
        f.Ui.ChangeToggle(label, background, handle, true);
        Assert.Equal(("ON", true, new Vector3(60, 7, 0)), (label.Content, background.Active, handle.LocalPosition));
        Assert.Equal(-UIManager.ToggleTextX, label.LocalPosition.X);
        Assert.Equal(2, f.ClipsOn(SoundManager.EffectsPlayerName).Count(c => c == SoundClips.Click));
    }

    [Fact]
    public void KickedToastSlidesDownOnceAndHides()
    {
        using var f = new ClientFixture();
        // The kick message goes straight into the toast without waiting for a frame, so its text
        // and rest position can be checked before the clock moves.
        f.Ui.KickPlayer("철수");
        Assert.Equal("철수 - 방에서 강퇴되었어요.", f.Ui.text_toast.Content);
        Assert.True(f.App.Host.Ui.IsShown("p_toast"));
        Assert.Equal(ShellView.ToastRestY, f.Ui.p_toast.LocalPosition.Y);
        f.Run(0.5);
        Assert.InRange(f.Ui.p_toast.LocalPosition.Y, 900f, 910f); // OutExpo: 97 % of the way at half time
        // The total is now 1.05 s, just past the one-second slide, after which both the toast and
        // its root must be hidden.
        f.Run(0.55);
        Assert.False(f.Ui.p_toast.Active);
        Assert.False(f.Ui.p_toast_root.Active);
        Assert.Empty(f.Ui.toast_message);
    }

    [Fact]
    public void TheErrorReportMailCarriesTheEscapedReport()
    {
        // The plus signs in the address and the token, and the & in the error text, are the
        // characters that would be misread in a link if left unescaped.
        using var f = new ClientFixture(contact: "help+bugs@quorbel.local");
        f.App.ReportProfile = () => new ReportProfile("uid 42", "<color=#ff0000>철수</color>", "tok+en", "password", true);
        f.Ui.OpenErrorReport("CheckUID failed: HTTP 500 & more");
        Assert.True(f.Ui.p_error_report.Active);
        Assert.Equal("CheckUID failed: HTTP 500 & more", f.App.Host.Ui.TextOf("text_error"));

        // Lets the panel finish its opening animation before the button inside it is clicked.
        f.Run(0.6);
        f.App.Host.Ui.Click("p_error_report/panel/btn_send");
        var url = Assert.Single(f.Opener.Opened);
        Assert.DoesNotContain("+", url);
        Assert.StartsWith("mailto:help%2Bbugs@quorbel.local?subject=", url);

        // Splitting on & works only because an & inside the report is escaped as %26. Each value
        // is unescaped after the split, so its own separators cannot break the parsing.
        var query = url[(url.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        Assert.Equal(new[] { "subject", "body" }, query.Keys);
        Assert.Equal("[Quorbel] 문의 및 버그 신고", query["subject"]);
        var device = f.App.Platform.Device;
        Assert.Equal(
            "문의 내용을 여기에 적어 주세요:\n\n\n\n________Device Model : " + device.DeviceModel
            + "\n\nDevice OS : " + device.OperatingSystem
            + "\n\nUSER ID : uid 42\n\nUSER Nick : <color=#ff0000>철수</color>\n\nUSER Token : tok+en"
            + "\n\nProviderId : password\n\nIsAnonymous : True\n\nApp Version : " + device.AppVersion
            + "\n\nERROR CODE : CheckUID failed: HTTP 500 & more\n\n________",
            query["body"]);

        // The contact mail is the same without the error line.
        var contact = f.Ui.ReportMailUrl(withErrorCode: false)!;
        Assert.EndsWith(Uri.EscapeDataString("App Version : " + device.AppVersion + "\n\n________"), contact.Replace("%20", " ").Replace(" ", "%20"));
        Assert.DoesNotContain("ERROR%20CODE", contact);
    }

    [Theory]
    [InlineData("https://cafe.example/quorbel", false)] // opener starts, then finds no browser
    [InlineData("file:///etc/passwd", true)]            // refused at once
    public void ALinkThatCannotBeOpenedSaysSo(string url, bool refusedAtOnce)
    {
        using var f = new ClientFixture();
        f.Opener.FailLater = "xdg-open exited with 3";
        // True means only that the opener was started; a failure it meets later is reported
        // separately.
        Assert.Equal(!refusedAtOnce, f.Ui.OpenLink(url));
        if (!refusedAtOnce)
        {
            Assert.False(f.Ui.p_toast_root.Active);
            // The late failure is posted to the host's inbox, which simulated time does not bring
            // about, so the test waits in real time for up to 30 s. The Run below then lets the
            // client handle the post and queue the toast.
            Assert.True(f.App.Host.Inbox.WaitForPost(TimeSpan.FromSeconds(30)));
        }
        f.Run(0.1);
        Assert.Contains(f.App.Host.TransText("k_link_open_failed"), f.Ui.toast_message);
    }

    [Fact]
    public void NoMailWithoutAUsableContactAddress()
    {
        // In a mailto link the ? begins the header fields, so this address would add a cc. It must
        // be rejected with a logged error and no mail opened.
        using var f = new ClientFixture(contact: "nobody?cc=x@y");
        f.Ui.Send_Error_Report();
        Assert.Empty(f.Opener.Opened);
        Assert.Contains(f.Log.Errors, e => e.Contains("contact address"));
    }

    [Fact]
    public void FourClientsInOneProcessHaveTheirOwnShell()
    {
        // ToArray creates the four clients once; a lazy sequence would build new ones each time it
        // is enumerated.
        var clients = Enumerable.Range(0, 4).Select(i => new ClientFixture(seed: i)).ToArray();
        try
        {
            clients[1].Ui.OpenToast("only the second");
            clients[2].Ui.OpenLoading();
            foreach (var c in clients) c.App.Step();
            // Only the client that was told to show something may change, which would fail if
            // toast or cover state were shared between clients.
            Assert.Equal(new[] { false, true, false, false }, clients.Select(c => c.Ui.p_toast.Active));
            Assert.Equal(new[] { false, false, true, false }, clients.Select(c => c.Ui.p_load.Active));
            Assert.Equal(4, clients.Select(c => c.Ui).Distinct().Count());
        }
        finally
        {
            // Runs even when an assertion fails, so none of the four clients is left undisposed.
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void ScreenPartsBuildInOrderUnderTheShellAndAreRebuiltOnReload()
    {
        using var f = new ClientFixture();
        var built = new List<string>();
        f.App.InGame.Parts.Add(new ScreenPart((app, root) =>
        {
            built.Add("lobby saw the shell: " + (app.Get<UIManager>() is not null));
            root.Add(new Node("p_lobby"));
        }));
        var firstShell = f.Ui;
        f.App.LoadInGame();
        var root = f.App.Host.Screens.CurrentRoot!;
        // The shell is the last child, after the screen's own nodes, although its UIManager
        // already exists when the screen part is built.
        Assert.Equal(new[] { "p_game", "p_lobby", "shell" }, root.Children.Select(c => c.Name));
        Assert.Equal(new[] { "lobby saw the shell: True" }, built);
        // The load replaces the UIManager, so a reference kept from before it is stale; the
        // SoundManager is expected to be the same instance the fixture gives.
        Assert.NotSame(firstShell, f.App.Get<UIManager>());
        Assert.Same(f.Sound, f.App.Get<SoundManager>());
    }
}
