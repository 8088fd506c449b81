/*
 * Build assembles the whole screen once: it stores the client and host, creates a node of its own
 * under the given root, and lets BuildTable, BuildControls and BuildFooter hang their nodes below
 * that. After that, events and the host's loop drive everything: clicks, submitted text and key
 * presses play a sound and usually show a toast, while a loop callback refreshes the footer. The
 * handlers share the app, host, effects, bell and table fields, so these must be filled before any
 * input arrives.
 */
using System.Collections;
using System.Numerics;
using Quorbel.Art;
using Quorbel.Client;
using Quorbel.Client.Shell;
using Quorbel.Engine.Effects;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;
using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Demo;

/// <summary>
/// What "inGame" shows while the shell is its only part (before the sign-in, lobby and match parts
/// are in the build): a title, a table of cards, the bell (Space rings it), a button that shows a
/// toast through the shell, a nickname field and the state of the server, all ordinary engine
/// nodes. The window adds it only when no feature part exists.
/// </summary>
public sealed class DemoPart : IScreenPart
{
    private static readonly Color Cream = Color.FromBytes(255, 248, 230);
    private static readonly Color Ink = Color.FromBytes(74, 48, 32);

    /// <summary>
    /// Used only by Picture, which needs an image's pixel size to work out its proportions.
    /// </summary>
    private readonly ArtLibrary art;
    /// <summary>
    /// Called again on each loop update, so it should return quickly and without blocking.
    /// </summary>
    private readonly Func<string> serverStatus;
    /// <summary>
    /// This field and the four below stay null until Build runs; the null! initialisers only quiet
    /// the compiler.
    /// </summary>
    private ClientApp app = null!;
    private EngineHost host = null!;
    private UiEffects effects = null!;
    private Image bell = null!;
    private Node table = null!;

    public DemoPart(ArtLibrary art, Func<string> serverStatus)
    {
        this.art = art;
        this.serverStatus = serverStatus;
    }

    public void Build(ClientApp client, Node root)
    {
        app = client;
        host = client.Host;
        var engine = host;
        effects = new UiEffects(engine);
        // From here root means the part's own node, not the caller's, so cleanup and the loop
        // callback are tied to this screen alone.
        root = root.Add(new Node("p_demo") { Size = EngineHost.CanvasSize });

        root.Add(new Image("img_bg", ArtKeys.BgLobby) { Size = new Vector2(1080, 1920), RaycastTarget = false });

        var logo = root.Add(Picture("img_logo", ArtKeys.UiLogo, 900));
        logo.LocalPosition = new Vector3(0, 680, 0);
        engine.Tweens.PunchScale(logo, new Vector3(0.08f, 0.08f, 0), 0.8, 5, 0.6f).SetDelay(0.3);

        var subtitle = root.Add(Label("text_subtitle", "다섯 개가 모이면 <color=#FFD84A>종</color>을 울리세요!", 52, Cream));
        subtitle.Size = new Vector2(960, 80);
        subtitle.LocalPosition = new Vector3(0, 470, 0);
        subtitle.Outline = true;
        subtitle.OutlineColor = Color.FromBytes(60, 30, 90);
        subtitle.OutlineWidth = 4;

        // BuildTable needs effects for the bell's glow, and it sets bell and table, which OnKey
        // uses; keep it after the former and before the key subscription.
        BuildTable(root);
        BuildControls(root);
        BuildFooter(root);

        host.Input.KeyPressed += OnKey;
        // The host's input can outlive this screen. Without this removal it would keep the part
        // reachable and OnKey would go on animating destroyed nodes.
        root.Destroyed += _ => host.Input.KeyPressed -= OnKey;
        engine.Start(CO_Intro(), root);
        app.Sound.Lobby_BGM();
    }

    private void BuildTable(Node root)
    {
        table = root.Add(new Image("img_table", ArtKeys.Table) { Size = new Vector2(980, 640), LocalPosition = new Vector3(0, 110, 0), RaycastTarget = false, PreserveAspect = true });
        // Each pair is (fruit kind, how many of it), one per card from left to right.
        var kinds = new[] { (0, 2), (3, 1), (1, 3), (4, 2) };
        for (var i = 0; i < kinds.Length; i++)
        {
            // Card centres lie 230 apart and symmetric about the table: x is -345, -115, 115, 345.
            // The tilt runs 6, 2, -2, -6.
            var (kind, count) = kinds[i];
            var card = table.Add(new Image($"card_{i}", ArtKeys.CardFace)
            {
                Size = new Vector2(200, 280),
                LocalPosition = new Vector3(-345 + i * 230, 60, 0),
                LocalRotation = (i - 1.5f) * -4f,
                RaycastTarget = false,
                PreserveAspect = true,
            });
            for (var k = 0; k < count; k++)
            {
                // Offsets are centred on zero: two fruits get -31 and 31, three get -62, 0 and 62.
                // Up to two fruits stack vertically; three spread sideways at 0.9 of that (-55.8,
                // 0, 55.8), with y alternating 34, -34, 34 and a smaller picture so they fit.
                var spread = count == 1 ? 0 : (k - (count - 1) / 2f) * 62;
                card.Add(new Image("fruit", ArtKeys.Fruit(kind))
                {
                    Size = new Vector2(count > 2 ? 82 : 110),
                    LocalPosition = new Vector3(count > 2 ? spread * 0.9f : 0, count > 2 ? (k % 2 == 0 ? 34 : -34) : spread, 0),
                    RaycastTarget = false,
                });
            }
            // Cards start small and grow one after another, with delays of 0.25, 0.37, 0.49 and
            // 0.61 seconds, so the last settles at about 1.06.
            card.LocalScale = new Vector3(0.2f, 0.2f, 1);
            host.Tweens.Scale(card, 1f, 0.45).SetDelay(0.25 + i * 0.12).SetEase(Ease.OutBack);
        }
        bell = table.Add(new Image("img_bell", ArtKeys.Bell) { Size = new Vector2(230, 230), LocalPosition = new Vector3(0, -230, 0), RaycastTarget = false, PreserveAspect = true });
        effects.Glow(bell, new Color(1f, 0.9f, 0.4f, 0.8f), 1.7f);
    }

    private void BuildControls(Node root)
    {
        var button = root.Add(new Button("btn_hello", ArtKeys.UiButtonYellow) { Size = new Vector2(560, 150), LocalPosition = new Vector3(0, -390, 0), ClipChildren = true });
        var label = button.Add(Label("text_label", "눌러 보세요", 62, Ink));
        label.Size = button.Size;
        label.Bold = true;
        label.RaycastTarget = false;
        button.Clicked += () =>
        {
            app.Sound.Click();
            effects.Pop(button);
            effects.Shine(button);
            // The burst is placed in root's coordinates, so its point repeats the button's
            // position; move both together.
            effects.Burst(root, new Vector2(0, -390), ArtKeys.FxCoin, 14, 300, 70);
            ShowToast("반가워요! 즐거운 게임 되세요");
        };

        var field = root.Add(new InputField("if_nick", ArtKeys.UiInput) { Size = new Vector2(720, 120), LocalPosition = new Vector3(0, -580, 0), CharacterLimit = 12 });
        var text = field.Add(Label("text_input", "", 50, Ink));
        text.Size = new Vector2(660, 100);
        text.Alignment = Alignment.MiddleLeft;
        text.WordWrap = false;
        text.RaycastTarget = false;
        var placeholder = field.Add(Label("text_placeholder", "", 50, Ink.WithAlpha(0.45f)));
        // The hint shares the typed text's box and alignment, so both begin at the same spot.
        placeholder.Size = text.Size;
        placeholder.Alignment = Alignment.MiddleLeft;
        placeholder.RaycastTarget = false;
        field.TextComponent = text;
        field.PlaceholderComponent = placeholder;
        field.Placeholder = "닉네임을 입력하세요";
        field.Submitted += nick =>
        {
            app.Sound.Pop();
            // A name of only spaces counts as empty and brings up the prompt instead of a
            // greeting.
            ShowToast(nick.Trim().Length == 0 ? "닉네임을 입력해 주세요" : $"안녕하세요, <color=#FFD84A>{nick.Trim()}</color>님!");
        };
    }

    private void BuildFooter(Node root)
    {
        var barBg = root.Add(new Image("img_bar_bg", ArtKeys.UiBarBg) { Size = new Vector2(720, 44), LocalPosition = new Vector3(40, -720, 0), RaycastTarget = false });
        // Four units smaller than its background on each side, which leaves a visible rim.
        var bar = barBg.Add(new Image("img_bar", ArtKeys.UiBarGreen) { Size = new Vector2(712, 36), FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false });
        var ring = root.Add(new Image("img_timer", null) { Shape = ImageShape.Ellipse, Size = new Vector2(64, 64), LocalPosition = new Vector3(-380, -720, 0), Color = Color.FromBytes(255, 216, 74), FillMethod = FillMethod.Radial360, FillOrigin = 2, RaycastTarget = false });
        var status = root.Add(Label("text_server", "서버 시작 중…", 36, Cream));
        status.Size = new Vector2(1000, 60);
        status.LocalPosition = new Vector3(0, -820, 0);
        status.Shadow = true;
        status.ShadowOffset = new Vector2(3, -3);
        host.Loop.AddUpdate(() =>
        {
            // A four-second sawtooth from 0 up to 1: at 5 seconds t is 0.25, so the bar is a
            // quarter full and the ring three quarters.
            var t = (float)(host.Time % 4.0 / 4.0);
            bar.FillAmount = t;
            ring.FillAmount = 1 - t;
            status.Content = serverStatus();
        }, root);
    }

    private void OnKey(UiKeyPress press)
    {
        // Keys other than these two are ignored.
        switch (press.Key)
        {
            case UiKey.Space:
                app.Sound.Bell();
                host.Tweens.PunchScale(bell, new Vector3(0.18f, 0.18f, 0), 0.4, 6, 0.7f);
                // Here the point is relative to the table, matching the bell's position in
                // BuildTable.
                effects.Burst(table, new Vector2(0, -230), ArtKeys.FxSpark, 10, 200, 56);
                ShowToast("딩! 종을 울렸어요");
                break;
            case UiKey.Escape:
                app.Sound.Back();
                ShowToast("Esc: 닫을 창이 없어요");
                break;
        }
    }

    /// <summary>
    /// Does nothing when the client has no UIManager to give.
    /// </summary>
    private void ShowToast(string message) => app.Get<UIManager>()?.OpenToast(message);

    private IEnumerator CO_Intro()
    {
        // The sound falls just after the first card starts to grow at 0.25 seconds.
        yield return Wait.Seconds(0.4);
        app.Sound.CardOpen();
    }

    private Image Picture(string name, string key, float width)
    {
        // Art that is missing counts as 1 by 1 and so gives a square. Otherwise height follows the
        // proportions: 1800 by 600 pixels at width 900 gives 300. The Math.Max keeps a zero width
        // from dividing by zero.
        var size = art.Has(key) ? art.Size(key) : new SkiaSharp.SKSizeI(1, 1);
        var h = width * size.Height / Math.Max(1f, size.Width);
        return new Image(name, key) { Size = new Vector2(width, h), RaycastTarget = false, NativeSize = new Vector2(size.Width, size.Height) };
    }

    /// <summary>
    /// Labels do not take pointer hits, so a caption leaves clicks to the control beneath it.
    /// </summary>
    private static Text Label(string name, string content, float size, Color color) =>
        new(name, content) { FontSize = size, Color = color, RaycastTarget = false };
}
