using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Lobby;

/// <summary>
/// The lobby: the top bar with the player, the figure and glove, the game-select area that later features
/// fill, the news and community buttons, and the lobby's panels (update, news, tier information, account).
/// </summary>
public sealed class LobbyView
{
    public LobbyView(Node parent, Localization loc)
    {
        p_lobby = parent.Add(new Image("p_lobby", "bg/lobby")).Place(0, 0, 1080, 1920);
        p_lobby.RaycastTarget = true;

        // The bar picture's own borders: wider ones than the 40-pixel picture would leave no middle to stretch.
        p_top_bar = p_lobby.Add(new Image("p_top_bar", "ui/bar_bg")).Place(0, 860, 1080, 200);
        btn_my_info = p_top_bar.Add(new Button("btn_my_info", "ui/round")).Place(-440, 0, 170, 170);
        img_flag = NodeKit.Picture(btn_my_info, "img_flag", "flag/0", 0, 0, 120, 120);
        text_level = NodeKit.Plain(btn_my_info, "text_level", "1", 55, -55, 70, 56, 34, Color.White);
        text_level.Outline = true;
        text_nick = NodeKit.Nickname(NodeKit.Plain(p_top_bar, "text_nick", "", -110, 45, 420, 70, 46, Color.White));
        text_nick.Alignment = Alignment.MiddleLeft;
        text_nick.Outline = true;
        var expTrack = p_top_bar.Add(new Image("exp_track", "ui/slider_track")).Place(-110, -30, 420, 40);
        expTrack.SliceBorder = new Thickness(20);
        slider_exp = p_top_bar.Add(new Slider("slider_exp")).Place(-110, -30, 410, 30);
        slider_exp.Interactable = false;
        var expFill = slider_exp.Add(new Image("fill", "ui/bar_green")).Place(0, 0, 410, 30);
        expFill.FillMethod = FillMethod.Horizontal;
        slider_exp.Fill = expFill;
        text_exp = NodeKit.Plain(p_top_bar, "text_exp", "0 / 0", -110, -30, 400, 34, 26, Color.White);
        text_exp.Outline = true;
        btn_tier = p_top_bar.Add(new Button("btn_tier", "ui/round")).Place(240, 0, 150, 150);
        img_tier = NodeKit.Picture(btn_tier, "img_tier", "tier/0", 0, 10, 120, 120);
        text_gpoint = NodeKit.Plain(btn_tier, "text_gpoint", "0", 0, -62, 150, 40, 30, NodeKit.Gold);
        text_gpoint.Outline = true;
        btn_account = NodeKit.IconButton(p_top_bar, "btn_account", "icon/settings", 440, 0, 130);

        // The figure stands on the background's yellow stage (its top at about y -420), its glove held beside it.
        var stage = p_lobby.Add(new Node("stage")).Place(0, -80, 1080, 900);
        mySkin = stage.Add(new Skin("mySkin", 760));
        img_glove = NodeKit.Picture(stage, "img_glove", "glove/0", 250, -200, 220, 220);

        var side = p_lobby.Add(new Node("side_buttons")).Place(-440, 300, 160, 700);
        btn_news = NodeKit.IconButton(side, "btn_news", "icon/news", 0, 260, 140);
        obj_notify = NodeKit.Picture(btn_news, "obj_notify", "ui/badge_dot", 50, 50, 46, 46);
        obj_notify.SetActive(false);
        btn_naver = NodeKit.IconButton(side, "btn_naver", "icon/friends", 0, 90, 140);
        btn_kakao = NodeKit.IconButton(side, "btn_kakao", "icon/chat", 0, -80, 140);

        // Quick play and custom rooms are placed here by their own feature: on the floor below the stage,
        // clear of the figure and of the side columns.
        p_game_select = p_lobby.Add(new Node("p_game_select")).Place(0, -610, 720, 170);

        this.loc = loc;
        // The bar picture's own borders, as for the top bar: a 30-unit one top and bottom left a band through its middle.
        p_menu = p_lobby.Add(new Image("p_menu", "ui/bar_bg")).Place(0, -830, 1080, 170);
        p_menu.Layout = new HorizontalLayoutGroup { Spacing = 14, ChildAlignment = Alignment.MiddleCenter };
        // The column starts below the free-gold button under the balance bar, and its seven entries end above the floor.
        p_side_right = p_lobby.Add(new Node("p_side_right")).Place(440, -70, 160, 1060);
        p_side_right.Layout = new VerticalLayoutGroup { Spacing = 30, ChildAlignment = Alignment.UpperCenter };
        // Entries are added while the lobby is still hidden, when a layout can't be rebuilt; lay them out when it shows.
        p_lobby.ActiveInHierarchyChanged += (_, shown) =>
        {
            if (!shown) return;
            p_menu.RebuildLayout();
            p_side_right.RebuildLayout();
        };

        (p_update, var update) = NodeKit.Panel(parent, "p_update", loc, "k_update_title", 880, 620);
        NodeKit.Label(update, "text_update", loc, "k_update_detail", 0, 60, 760, 220, 40);
        btn_update = NodeKit.Button(update, "btn_update", "ui/button_green", loc, "k_update_button", 0, -190, 460, 130);

        (p_news, var news) = NodeKit.Panel(parent, "p_news", loc, "k_news_title", 940, 1300);
        text_news = NodeKit.Plain(news, "text_news", "", 0, -20, 820, 1060, 38);
        text_news.AutoSizeFont = false;
        text_news.Alignment = Alignment.UpperLeft;
        btn_close_news = NodeKit.IconButton(news, "btn_close_news", "icon/close", 430, 610, 100);

        (p_tier_info, var tier) = NodeKit.Panel(parent, "p_tier_info", loc, "k_tier_info_title", 800, 700);
        img_tier_info = NodeKit.Picture(tier, "img_tier_info", "tier/0", 0, 60, 300, 300);
        text_tier_info = NodeKit.Plain(tier, "text_tier_info", "", 0, -170, 700, 80, 48);
        btn_close_tier_info = NodeKit.IconButton(tier, "btn_close_tier_info", "icon/close", 360, 310, 100);

        (p_account, var account) = NodeKit.Panel(parent, "p_account", loc, "k_account_title", 920, 1040);
        text_userid = NodeKit.Plain(account, "text_userid", "", 0, 330, 820, 60, 32);
        text_email = NodeKit.Plain(account, "text_email", "", 0, 260, 820, 60, 32);
        text_provider_id = NodeKit.Plain(account, "text_provider_id", "", 0, 190, 820, 60, 32);
        btn_anonymous = NodeKit.Button(account, "btn_anonymous", "ui/button_blue", loc, "k_link_account", 0, 60, 620, 120, 42);
        btn_logout = NodeKit.Button(account, "btn_logout", "ui/button_gray", loc, "k_logout", 0, -90, 620, 120, 42);
        btn_delete_account = NodeKit.Button(account, "btn_delete_account", "ui/button_red", loc, "k_delete_account", 0, -240, 620, 120, 42);
        btn_close_account = NodeKit.IconButton(account, "btn_close_account", "icon/close", 420, 480, 100);

        (p_change_anonymous, var link) = NodeKit.Panel(parent, "p_change_anonymous", loc, "k_link_account", 900, 700);
        NodeKit.Label(link, "text_link_info", loc, "k_link_account_info", 0, 190, 780, 110, 34);
        if_anonymous_email = NodeKit.Input(link, "if_anonymous_email", loc, "k_hint_email", 0, 50, 760, 110, InputContentType.Email);
        if_anonymous_password = NodeKit.Input(link, "if_anonymous_password", loc, "k_hint_password", 0, -80, 760, 110, InputContentType.Password);
        btn_link_email = NodeKit.Button(link, "btn_link_email", "ui/button_yellow", loc, "k_confirm", 0, -240, 460, 120);
        btn_close_link = NodeKit.IconButton(link, "btn_close_link", "icon/close", 400, 320, 100);

        (p_anonymous_logout, var warn) = NodeKit.Panel(parent, "p_anonymous_logout", loc, "k_logout", 880, 640);
        NodeKit.Label(warn, "text_anonymous_logout", loc, "k_anonymous_logout_warning", 0, 70, 760, 240, 38);
        btn_anonymous_logout_confirm = NodeKit.Button(warn, "btn_anonymous_logout_confirm", "ui/button_red", loc, "k_confirm", -200, -200, 340, 120);
        btn_anonymous_logout_cancel = NodeKit.Button(warn, "btn_anonymous_logout_cancel", "ui/button_gray", loc, "k_close", 200, -200, 340, 120);

        (p_delete_account, var delete) = NodeKit.Panel(parent, "p_delete_account", loc, "k_delete_account", 880, 640);
        NodeKit.Label(delete, "text_delete_account", loc, "k_delete_account_detail", 0, 70, 760, 240, 38);
        btn_delete_account_confirm = NodeKit.Button(delete, "btn_delete_account_confirm", "ui/button_red", loc, "k_confirm", -200, -200, 340, 120);
        btn_close_delete_account = NodeKit.Button(delete, "btn_close_delete_account", "ui/button_gray", loc, "k_close", 200, -200, 340, 120);
    }

    private readonly Localization loc;
    private readonly Dictionary<Node, int> entryOrder = new();

    public Image p_lobby { get; }

    /// <summary>The bar of feature entries along the bottom of the lobby (shop, quests, ranking …).</summary>
    public Image p_menu { get; }

    /// <summary>The column of smaller entries on the right (mail, friends, chat …).</summary>
    public Node p_side_right { get; }

    /// <summary>Adds a feature's entry to the bottom bar, kept in <paramref name="order"/>; the feature binds its click.</summary>
    public Button AddMenuButton(string name, string icon, string labelKey, int order)
    {
        var b = p_menu.Add(new Button(name, "ui/round")).Place(0, 14, 144, 144);
        NodeKit.Picture(b, "icon", icon, 0, 14, 92, 92);
        var label = NodeKit.Label(b, "label", loc, labelKey, 0, -56, 170, 40, 28, Color.White);
        label.Outline = true;
        Arrange(p_menu, b, order);
        return b;
    }

    /// <summary>Adds a feature's round entry to the right column, kept in <paramref name="order"/>.</summary>
    public Button AddSideButton(string name, string icon, int order)
    {
        var b = NodeKit.IconButton(p_side_right, name, icon, 0, 0, SideEntrySize);
        FitSideColumn();
        Arrange(p_side_right, b, order);
        return b;
    }

    private const float SideEntrySize = 120;
    private const float SideSpacing = 30;
    private const float SideTightSpacing = 8;

    // The right column keeps its height: when the features' entries would run past it onto the
    // bottom bar, every entry shrinks alike.
    private void FitSideColumn()
    {
        var entries = p_side_right.Children;
        var n = entries.Count;
        var room = p_side_right.Size.Y;
        var fits = n * SideEntrySize + (n - 1) * SideSpacing <= room;
        var size = fits ? SideEntrySize : MathF.Floor((room - (n - 1) * SideTightSpacing) / n);
        if (p_side_right.Layout is VerticalLayoutGroup column) column.Spacing = fits ? SideSpacing : SideTightSpacing;
        foreach (var entry in entries)
        {
            var scale = size / SideEntrySize;
            entry.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
            entry.PreferredWidth = size;
            entry.PreferredHeight = size;
        }
    }

    private void Arrange(Node bar, Node entry, int order)
    {
        entryOrder[entry] = order;
        var sorted = bar.Children.OrderBy(c => entryOrder.GetValueOrDefault(c)).ToArray();
        for (var i = 0; i < sorted.Length; i++) sorted[i].SiblingIndex = i;
        // Entries are added while the lobby is still hidden, when a rebuild would do nothing: place them now.
        bar.Layout?.Arrange(bar);
    }
    public Image p_top_bar { get; }
    public Node p_game_select { get; }
    public Button btn_my_info { get; }
    public Image img_flag { get; }
    public Text text_level { get; }
    public Text text_nick { get; }
    public Slider slider_exp { get; }
    public Text text_exp { get; }
    public Button btn_tier { get; }
    public Image img_tier { get; }
    public Text text_gpoint { get; }
    public Button btn_account { get; }
    public Skin mySkin { get; }
    public Image img_glove { get; }
    public Button btn_news { get; }
    public Image obj_notify { get; }
    public Button btn_naver { get; }
    public Button btn_kakao { get; }
    public Image p_update { get; }
    public Button btn_update { get; }
    public Image p_news { get; }
    public Text text_news { get; }
    public Button btn_close_news { get; }
    public Image p_tier_info { get; }
    public Image img_tier_info { get; }
    public Text text_tier_info { get; }
    public Button btn_close_tier_info { get; }
    public Image p_account { get; }
    public Text text_userid { get; }
    public Text text_email { get; }
    public Text text_provider_id { get; }
    public Button btn_anonymous { get; }
    public Button btn_logout { get; }
    public Button btn_delete_account { get; }
    public Button btn_close_account { get; }
    public Image p_change_anonymous { get; }
    public InputField if_anonymous_email { get; }
    public InputField if_anonymous_password { get; }
    public Button btn_link_email { get; }
    public Button btn_close_link { get; }
    public Image p_anonymous_logout { get; }
    public Button btn_anonymous_logout_confirm { get; }
    public Button btn_anonymous_logout_cancel { get; }
    public Image p_delete_account { get; }
    public Button btn_delete_account_confirm { get; }
    public Button btn_close_delete_account { get; }
}
