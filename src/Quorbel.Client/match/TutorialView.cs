using System.Numerics;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Tweens;
using Quorbel.Client.Shell;

namespace Quorbel.Client.Match;

/// <summary>
/// The tutorial's screen objects: the pointing hand over the tutorial bell and the dimming cover under
/// the bell on the match screen, and the content of the shell's tutorial-start panel.
/// </summary>
public sealed class TutorialView
{
    public const string FingerPicture = "ui/roulette_pointer";

    /// <summary>The hand's rest beside the bell (in the bell area) and its turn toward the bell's middle.</summary>
    private static readonly Vector3 FingerHome = new(150, 110, 0);

    /// <summary>The picture's tip points down; turned this far it points from <see cref="FingerHome"/> at the bell.</summary>
    private const float FingerRotation = -54;

    public TutorialView(GameManager gm, Node p_tuto_start, Localization loc)
    {
        ArgumentNullException.ThrowIfNull(gm);
        ArgumentNullException.ThrowIfNull(p_tuto_start);
        var bellRoot = gm.btn_bell_tutorial.Parent!;

        // The cover sits just under the bell, so the bell stays bright while the rest of the table dims.
        obj_tuto_blur = gm.cam.Add(new Image("obj_tuto_blur", MatchPictures.Dim) { Size = new Vector2(1080, 1920), Active = false, Alpha = 0.75f });
        obj_tuto_blur.SiblingIndex = bellRoot.SiblingIndex;

        // The bell sits near the bottom edge: the hand points at it from its upper right, the hint stands to its right.
        obj_finger = bellRoot.Add(new Node("obj_finger") { LocalPosition = FingerHome, Size = new Vector2(140, 140), Active = false });
        var hand = obj_finger.Add(new Image("img_finger", FingerPicture) { Size = new Vector2(140, 140), RaycastTarget = false, PreserveAspect = true });
        hand.LocalRotation = FingerRotation;
        text_tuto_hint = NodeKit.Label(obj_finger, "text_tuto_hint", loc, "k_tutorial_push", 195, -130, 360, 130, 40, NodeKit.Gold);
        text_tuto_hint.Bold = true;
        text_tuto_hint.Outline = true;

        // Tutorial-start panel: the shell's dim overlay with a window that scales in.
        p_tuto_start_panel = p_tuto_start.Add(new Image("panel", "ui/panel") { Size = new Vector2(860, 560), SliceBorder = new Thickness(48) });
        p_tuto_start_panel.Add(new Image("img_bell", MatchPictures.Bell) { Size = new Vector2(200, 200), LocalPosition = new Vector3(0, 120, 0), RaycastTarget = false, PreserveAspect = true });
        var title = NodeKit.Label(p_tuto_start_panel, "text_title", loc, "k_tutorial", 0, -40, 780, 90, 60, NodeKit.Ink);
        title.Bold = true;
        NodeKit.Label(p_tuto_start_panel, "text_desc", loc, "k_tutorial_desc", 0, -170, 780, 140, 38, NodeKit.Ink);
    }

    public Node obj_tuto_blur { get; }
    public Node obj_finger { get; }
    public Text text_tuto_hint { get; }
    public Image p_tuto_start_panel { get; }

    /// <summary>Shows or hides the hand; it arrives with a poke toward the bell.</summary>
    public void ShowFinger(TweenRunner tweens, bool on)
    {
        tweens.Kill(obj_finger, complete: true);
        obj_finger.Active = on;
        obj_finger.LocalPosition = FingerHome;
        if (on) tweens.PunchPosition(obj_finger, new Vector3(-30, -22, 0), 1.0, vibrato: 3);
    }
}
