/*
 * Builds the clan creation panel and hands out its controls as get-only properties. The
 * constructor does the whole job in one pass, from the window down to the create button, and
 * Choices grows with the number of pictures in the image database. It attaches no click handlers
 * and sends nothing, so reacting to the buttons and reading the inputs is left to the code that
 * holds the view.
 */
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Clan;

/// <summary>The creation panel: name and description, the preview mark, the icon choices and the colour picker.</summary>
public sealed class ClanCreatorView
{
    public ClanCreatorView(Node parent, Localization loc, ImageDB images)
    {
        Root = parent.Add(new Node("clan_create_root")).Place(0, 0, 1080, 1920);
        (p_clan_create, var window) = NodeKit.Panel(Root, "p_clan_create", loc, "k_clan_create", 980, 1760);
        btn_close_create = NodeKit.IconButton(window, "btn_close_create", "icon/close", 430, 820, 100);

        preview = new Clan(window, "clan_preview", 0, 600, 200, withName: false);
        if_clan_name = NodeKit.Input(window, "if_clan_name", loc, "k_clan_name_hint", 0, 420, 820, 120);
        if_clan_name.CharacterLimit = 12;
        if_clan_description = NodeKit.Input(window, "if_clan_description", loc, "k_clan_description_hint", 0, 280, 820, 120);
        if_clan_description.CharacterLimit = 200;

        NodeKit.Label(window, "title_icons", loc, "k_clan_icon", 0, 170, 820, 56, 38).Bold = true;
        icons = window.Add(new Node("icons")).Place(0, -50, 880, 380);
        // Six cells of 120 with five gaps of 16 take 800 of the 880 units of width; a seventh
        // would need 936. Two rows take 256 of the 380 units of height and three would need 392,
        // so more than twelve icons outgrow this box.
        icons.Layout = new GridLayoutGroup { CellSize = new System.Numerics.Vector2(120, 120), Spacing = new System.Numerics.Vector2(16, 16), ChildAlignment = Alignment.MiddleCenter };
        // The index goes in with the picture, so a choice's place in Choices is also its picture's
        // place in clan_icon.
        for (var i = 0; i < images.clan_icon.Count; i++) choices.Add(new Select_Clan(icons, i, images.clan_icon[i]));
        icons.RebuildLayout();

        NodeKit.Label(window, "title_colors", loc, "k_clan_color", 0, -290, 820, 56, 38).Bold = true;
        picker = new ClanColorPicker(window, 0, -430);

        btn_create = NodeKit.Button(window, "btn_create", "ui/button_green", loc, "k_clan_create", 0, -680, 520, 140);
    }

    private readonly List<Select_Clan> choices = new();

    public Node Root { get; }
    public Image p_clan_create { get; }
    public Button btn_close_create { get; }
    public Clan preview { get; }
    public InputField if_clan_name { get; }
    public InputField if_clan_description { get; }
    public Node icons { get; }
    public IReadOnlyList<Select_Clan> Choices => choices;
    public ClanColorPicker picker { get; }
    public Button btn_create { get; }
}
