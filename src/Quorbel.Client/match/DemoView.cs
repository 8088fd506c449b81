/*
 * Builds the node tree of the how-to-play panel once, in the constructor, and exposes its nodes to
 * Demo, which shows, hides and moves them. The panel, the pointing hand, the results and the
 * banner start inactive. ClearTable and OpenCard change the cards: OpenCard turns up one slot and
 * leaves the others alone, so a round starts with ClearTable and then opens its cards slot by
 * slot.
 */
using System.Numerics;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Match;

/// <summary>
/// The how-to-play panel: a little table with four cards, a bell, a glove, a darkening cover, the
/// good / great / perfect result pictures, a pointing hand and a game-over banner.
/// </summary>
public sealed class DemoView
{
    /// <summary>
    /// OpenCard wraps its slot by this number. The longest step turns up four cards, so a longer
    /// one would overwrite its own first card.
    /// </summary>
    public const int CardCount = 4;

    /// <summary>The pictures each step turns up, one card per card-open sound (a five on the last card of each step).</summary>
    public static readonly IReadOnlyList<IReadOnlyList<(int Type, int Count)>> StepCards =
    [
        [(0, 2), (1, 1), (2, 5)],
        [(3, 3), (1, 2), (3, 2)],
        [(5, 1), (5, 3), (0, 4), (5, 1)],
    ];

    public DemoView(Node parent, Localization loc)
    {
        ArgumentNullException.ThrowIfNull(parent);
        p_demo = parent.Add(new Image("p_demo", MatchPictures.Dim) { Size = new Vector2(1080, 1920), Active = false });
        var window = p_demo.Add(new Image("panel", MatchPictures.Panel) { Size = new Vector2(1000, 1500), SliceBorder = new Thickness(48) });
        var title = NodeKit.Label(window, "text_title", loc, "k_how_to_play", 0, 660, 800, 90, 58, NodeKit.Ink);
        title.Bold = true;
        NodeKit.Label(window, "text_desc", loc, "k_how_to_play_desc", 0, 570, 880, 90, 34, NodeKit.Ink);
        btn_close = NodeKit.IconButton(window, "btn_close", MatchPictures.Close, 440, 690, 100);

        table = window.Add(new Image("table", MatchPictures.Table) { Size = new Vector2(900, 620), LocalPosition = new Vector3(0, 160, 0), RaycastTarget = false });
        for (var i = 0; i < CardCount; i++)
        {
            // Centres fall at -315, -105, 105 and 315, so the row is centred on the table and the
            // cards, 190 wide, stand 20 apart.
            var card = table.Add(new Image($"card_{i}", MatchPictures.CardBack) { Size = new Vector2(190, 260), LocalPosition = new Vector3(-315 + 210 * i, 0, 0), RaycastTarget = false });
            // Five pictures match the largest count in StepCards; OpenCard shows the first ones
            // and hides the rest.
            for (var f = 0; f < 5; f++)
            {
                var fruit = card.Add(new Image($"fruit_{f}", MatchPictures.CardPicture(0, 0)) { Size = new Vector2(70, 70), RaycastTarget = false, Active = false, PreserveAspect = true });
                // The pictures zigzag down the card: x goes -40, 40, -40, 40, -40 while y falls
                // 80, 40, 0, -40, -80.
                fruit.LocalPosition = new Vector3(f % 2 == 0 ? -40 : 40, 80 - 40 * f, 0);
            }
            cards.Add(card);
        }

        // The cover is as large as the window, so it is no raycast target; otherwise it could take
        // taps meant for the close button while a push is shown.
        obj_dark = window.Add(new Image("obj_dark", MatchPictures.Dim) { Size = new Vector2(1000, 1500), Alpha = 0.6f, Active = false, RaycastTarget = false });

        // Demo moves the glove to this node's LocalPosition, which works because both are children
        // of window. The node shares its place with fx_bell and btn_bell, so the three have to
        // move together.
        bell_center = window.Add(new Node("bell_center") { LocalPosition = new Vector3(0, -330, 0), Size = new Vector2(10, 10) });
        fx_bell = window.Add(new Image("fx_bell", MatchPictures.Rays) { Size = new Vector2(380, 380), LocalPosition = new Vector3(0, -330, 0), Active = false, RaycastTarget = false });
        btn_bell = window.Add(new Button("btn_bell", MatchPictures.Bell) { Size = new Vector2(260, 260), LocalPosition = new Vector3(0, -330, 0) });
        // Demo reads this position when it is constructed and uses it as the glove's rest place.
        img_glove = window.Add(new Image("img_glove", "glove/0") { Size = new Vector2(200, 200), LocalPosition = new Vector3(300, -560, 0), RaycastTarget = false, PreserveAspect = true });

        obj_finger = window.Add(new Image("obj_finger", TutorialView.FingerPicture) { Size = new Vector2(130, 130), LocalPosition = new Vector3(130, -480, 0), LocalRotation = -139, Active = false, RaycastTarget = false });

        // A grade picture is visible only while both it and this parent are active, so Demo
        // selects one of the three and then turns the parent on.
        img_result = window.Add(new Node("img_result") { Size = new Vector2(600, 300), LocalPosition = new Vector3(0, 160, 0), Active = false });
        img_good = Result(img_result, "img_good", 1, "GOOD!");
        img_great = Result(img_result, "img_great", 2, "GREAT!");
        img_perfect = Result(img_result, "img_perfect", 3, "PERFECT!");

        obj_game_over = window.Add(new Node("obj_game_over") { Size = new Vector2(900, 500), LocalPosition = new Vector3(0, -200, 0), Active = false });
        obj_game_over.Add(new Image("img_back", MatchPictures.Ribbon) { Size = new Vector2(900, 220), RaycastTarget = false });
        obj_game_over.Add(new Image("img_trophy", MatchPictures.Trophy) { Size = new Vector2(180, 180), LocalPosition = new Vector3(0, 170, 0), RaycastTarget = false });
        var clear = NodeKit.Label(obj_game_over, "text_clear", loc, "k_how_to_play_clear", 0, 0, 860, 100, 56, Color.White);
        clear.Outline = true;
        btn_start_tuto = NodeKit.Button(obj_game_over, "btn_start_tuto", "ui/button_yellow", loc, "k_tutorial", 0, -190, 440, 130);
    }

    public Image p_demo { get; }
    public Button btn_close { get; }
    public Image table { get; }
    /// <summary>
    /// The index is the slot number. Each card's children must all be Images, because OpenCard
    /// casts them.
    /// </summary>
    public List<Image> cards { get; } = new();
    public Image obj_dark { get; }
    public Node bell_center { get; }
    public Image fx_bell { get; }
    public Button btn_bell { get; }
    public Image img_glove { get; }
    public Image obj_finger { get; }
    public Node img_result { get; }
    public Node img_good { get; }
    public Node img_great { get; }
    public Node img_perfect { get; }
    public Node obj_game_over { get; }
    public Button btn_start_tuto { get; }

    /// <summary>Face-down cards, no pictures.</summary>
    public void ClearTable()
    {
        foreach (var c in cards)
        {
            c.PictureKey = MatchPictures.CardBack;
            // Hiding is enough: the old picture keys may stay, since OpenCard sets them again
            // before they are seen.
            foreach (var f in c.Children) f.Active = false;
        }
    }

    /// <summary>Turns up a card with <paramref name="count"/> pictures of one kind.</summary>
    public void OpenCard(int slot, int type, int count)
    {
        // Slots past the end wrap, so slot 5 lands on card 1; a negative slot is not wrapped and
        // would throw.
        var card = cards[slot % CardCount];
        card.PictureKey = MatchPictures.CardFace;
        for (var i = 0; i < card.ChildCount; i++)
        {
            var f = (Image)card.GetChild(i);
            // With a count of 3, pictures 0 to 2 show and 3 and 4 are hidden, which also clears
            // leftovers of a fuller card. Zero shows none, and more than five shows five.
            f.Active = i < count;
            // The first argument is fixed at 0, so the demo's pictures do not follow the card set
            // chosen for a match.
            f.PictureKey = MatchPictures.CardPicture(0, type);
        }
    }

    private static readonly Color[] GradeTints = [new(1f, 0.75f, 0.35f, 1f), new(1f, 0.45f, 0.5f, 1f), new(0.75f, 0.5f, 1f, 1f)];

    /// <summary>
    /// Builds one result picture, inactive until Demo picks it. The grade runs from 1 to 3 and
    /// selects GradeTints[grade - 1]; another number would throw.
    /// </summary>
    private static Node Result(Node parent, string name, int grade, string caption)
    {
        var n = parent.Add(new Node(name) { Size = new Vector2(600, 300), Active = false });
        // The attack caption pictures carry their own words; the grade's word stands on plain rays instead.
        n.Add(new Image("img_caption", MatchPictures.Rays) { Size = new Vector2(420, 420), RaycastTarget = false, PreserveAspect = true, Color = GradeTints[grade - 1] });
        var t = n.Add(new Text("text_caption", caption) { Size = new Vector2(600, 120), FontSize = 84, Bold = true, Outline = true, Color = NodeKit.Gold });
        t.RaycastTarget = false;
        return n;
    }
}
