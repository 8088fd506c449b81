/*
 * Builds a sponsor card as a node tree under the given parent and runs it until one result is
 * reported. The constructor creates all nodes, wires the two buttons and starts CO_Countdown,
 * which fills the bar, updates the number and finally swaps the skip button for the close button.
 * Both buttons and Abandon lead to End, which removes the tree and then calls the callback. The
 * result depends on which of them called End; the countdown only decides which button is active.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Platform.Ads;

/// <summary>
/// The full-screen sponsor card: a dimmed cover that keeps presses away from the game, a window with a
/// featured picture on rays, the message, a countdown with its bar, and the skip and close buttons.
/// It counts on the engine clock and tells how it ended exactly once.
/// </summary>
public sealed class HouseAdCard
{
    public const string CardName = "p_house_ad";

    private static readonly Color Ink = Color.FromBytes(58, 42, 92);
    private static readonly Color Outline = Color.FromBytes(40, 30, 70, 200);

    private readonly EngineHost host;
    private readonly double seconds;
    private readonly Action<AdResult> ended;
    /// <summary>
    /// Set by the first End call and never cleared, so a card reports one result and cannot be
    /// reused.
    /// </summary>
    private bool done;

    public HouseAdCard(EngineHost host, Node parent, HouseAdKind kind, HouseAdCampaign campaign, double seconds, Action<AdResult> ended)
    {
        this.host = host;
        this.seconds = seconds;
        this.ended = ended;
        Kind = kind;

        // Being a raycast target, the cover catches presses that miss the window; everything else
        // on the card hangs below it, so destroying this node takes the card down.
        Root = parent.Add(new Image(CardName, "ui/dim") { Color = new Color(0, 0, 0, 0.78f), RaycastTarget = true, Size = new Vector2(1080, 1920) });
        var window = Root.Add(new Image("window", "ui/panel") { SliceBorder = new Thickness(48), RaycastTarget = true, Size = new Vector2(900, 1280) });
        var header = window.Add(new Image("header", "ui/panel_header") { SliceBorder = new Thickness(40), Size = new Vector2(620, 130) });
        header.LocalPosition = new Vector3(0, 630, 0);
        Caption(header, "text_house_ad_title", host.TransText("k_house_ad_title"), 0, 6, 560, 90, 50);

        // The rays are added before the picture at the same centre, so the 400-wide picture is
        // drawn over the 620-wide rays.
        var rays = Picture(window, "fx_rays", "fx/rays", 0, 250, 620, 620);
        rays.Color = new Color(1, 0.86f, 0.45f, 0.7f);
        Picture(window, "img_house_ad", campaign.PictureKey, 0, 250, 400, 400);
        Picture(window, "img_logo", "ui/logo", 0, -90, 360, 150);
        var message = Label(window, "text_house_ad", host.TransText(campaign.MessageKey), 0, -230, 780, 150, 44);
        message.Bold = true;

        var track = window.Add(new Image("bar_house_ad", "ui/bar_bg") { SliceBorder = new Thickness(16), Size = new Vector2(700, 36) });
        track.LocalPosition = new Vector3(0, -360, 0);
        // The fill starts empty and is 8 smaller than its track both ways (692 by 28 in 700 by
        // 36), which leaves a rim of 4 when centred.
        Bar = track.Add(new Image("fill", "ui/bar_yellow") { SliceBorder = new Thickness(16), FillMethod = FillMethod.Horizontal, FillAmount = 0, Size = new Vector2(692, 28) });
        Count = Caption(window, "text_house_ad_count", Whole(seconds), 0, -420, 400, 60, 40);

        // Both buttons stand at the same spot, so at most one of them may be active at a time.
        Skip = ButtonWith(window, "btn_house_ad_skip", "ui/button_gray", host.TransText("k_house_ad_skip"), 0, -530);
        Close = ButtonWith(window, "btn_house_ad_close", "ui/button_green",
            host.TransText(kind == HouseAdKind.Rewarded ? "k_house_ad_reward" : "k_close"), 0, -530);
        // A rewarded card offers skipping from the start; an interstitial shows no button at all
        // until the countdown ends.
        Skip.SetActive(kind == HouseAdKind.Rewarded);
        Close.SetActive(false);
        Skip.Clicked += () => End(AdResult.Skipped);
        Close.Clicked += () => End(AdResult.Finished);

        host.Tweens.Rotate(rays, -360, 12).SetEase(Engine.Tweens.Ease.Linear);
        // The small scale is set before the tween is created, so the window grows from 0.6 to full
        // size.
        window.LocalScale = new Vector3(0.6f);
        host.Tweens.Scale(window, 1f, 0.35).SetEase(Engine.Tweens.Ease.OutBack);
        // Started last because the countdown uses Bar, Count, Skip and Close, which must all be
        // assigned by then.
        host.Start(CO_Countdown(), Root);
    }

    public HouseAdKind Kind { get; }

    /// <summary>
    /// The client also moves this node to the front when it adds a banner while the card is
    /// showing.
    /// </summary>
    public Image Root { get; }

    public Image Bar { get; }

    public Text Count { get; }

    public Button Skip { get; }

    public Button Close { get; }

    /// <summary>True once the countdown has run out (the reward of a rewarded card is then earned).</summary>
    public bool IsEarned { get; private set; }

    /// <summary>Closes the card as if it was skipped (the screen it stood in front of went away).</summary>
    public void Abandon() => End(AdResult.Skipped);

    /// <summary>
    /// Measures elapsed time from the engine clock instead of counting frames, so the frame rate
    /// does not change the length. With zero seconds the loop body is skipped, so the division by
    /// seconds is never reached.
    /// </summary>
    private IEnumerator CO_Countdown()
    {
        // An iterator body runs only when first advanced, so the count begins at the coroutine's
        // first step, not at the call that creates it.
        var start = host.Time;
        while (host.Time - start < seconds)
        {
            var elapsed = host.Time - start;
            Bar.FillAmount = (float)(elapsed / seconds);
            Count.Content = Whole(seconds - elapsed);
            yield return Wait.NextFrame;
        }
        // The last pass through the loop drew a value below 1 and a number of at least "1", so the
        // end state is set explicitly.
        Bar.FillAmount = 1;
        Count.Content = "";
        // Set for both kinds of card, before the close button can be pressed.
        IsEarned = true;
        Skip.SetActive(false);
        Close.SetActive(true);
        host.Tweens.PunchScale(Close, new Vector3(0.15f, 0.15f, 0), 0.4);
    }

    /// <summary>
    /// The one way out of the card. The flag is set before anything else happens, so a second
    /// press, or an Abandon from inside the callback, returns at once. The tree is destroyed before
    /// the callback runs, so the receiver may put up another card straight away.
    /// </summary>
    private void End(AdResult result)
    {
        if (done) return;
        done = true;
        Root.Destroy();
        ended(result);
    }

    /// <summary>
    /// Rounds up, so 14.2 seconds left reads "15" and 0.3 still reads "1"; a negative rest is held
    /// at 0.
    /// </summary>
    private static string Whole(double left) => ((int)Math.Ceiling(Math.Max(0, left))).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Pictures keep their aspect inside the given box and are not raycast targets, so presses pass
    /// through them.
    /// </summary>
    private static Image Picture(Node parent, string name, string key, float x, float y, float w, float h)
    {
        var img = parent.Add(new Image(name, key) { PreserveAspect = true, RaycastTarget = false, Size = new Vector2(w, h) });
        img.LocalPosition = new Vector3(x, y, 0);
        return img;
    }

    /// <summary>
    /// The size is the upper limit: text that does not fit its box can shrink from there down to
    /// 18, which leaves room for longer translations.
    /// </summary>
    private static Text Label(Node parent, string name, string content, float x, float y, float w, float h, float size)
    {
        var t = parent.Add(new Text(name, content) { FontSize = size, Color = Ink, AutoSizeFont = true, MaxFontSize = size, MinFontSize = 18, Size = new Vector2(w, h) });
        t.LocalPosition = new Vector3(x, y, 0);
        return t;
    }

    /// <summary>
    /// Reuses Label and then replaces its ink colour with outlined white, for text that sits on
    /// coloured art.
    /// </summary>
    private static Text Caption(Node parent, string name, string content, float x, float y, float w, float h, float size)
    {
        var t = Label(parent, name, content, x, y, w, h, size);
        t.Color = Color.White;
        t.Bold = true;
        t.Outline = true;
        t.OutlineColor = Outline;
        return t;
    }

    private static Button ButtonWith(Node parent, string name, string picture, string label, float x, float y)
    {
        var b = parent.Add(new Button(name, picture) { SliceBorder = new Thickness(28), Size = new Vector2(440, 130) });
        b.LocalPosition = new Vector3(x, y, 0);
        Caption(b, "text_label", label, 0, 4, 400, 110, 46);
        return b;
    }
}
