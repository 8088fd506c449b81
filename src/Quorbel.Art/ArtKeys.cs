namespace Quorbel.Art;

/// <summary>
/// Every picture key of the game, as screens put them into <c>Image.PictureKey</c>.
/// Indexed families ("fruit/3", "skin/hair/7") are built with the helpers; the counts say how
/// many pictures each family holds (item numbers run from 0 to count − 1).
/// </summary>
public static class ArtKeys
{
    // Card picture sets: fruits (card_type 0), desserts (1), gems (2).
    public const int FruitCount = 6;
    public const int DessertCount = 6;
    public const int GemCount = 4;
    public static string Fruit(int kind) => $"fruit/{kind}";
    public static string Dessert(int kind) => $"dessert/{kind}";
    public static string Gem(int kind) => $"gem/{kind}";

    /// <summary>The picture of a kind in the set chosen by a room's card_type (0 fruits, 1 desserts, 2 gems).</summary>
    public static string CardPicture(int cardType, int kind) => cardType switch
    {
        0 => Fruit(kind),
        1 => Dessert(kind),
        2 => Gem(kind),
        _ => throw new ArgumentOutOfRangeException(nameof(cardType), cardType, "card_type is 0, 1 or 2"),
    };

    public const string CardFace = "card/face";
    public const string CardBack = "card/back";
    public const string CardSlot = "card/slot";
    /// <summary>White card rim, tinted grey, black, red or blue by the match.</summary>
    public const string CardOutline = "card/outline";
    /// <summary>Soft white glow around a card that takes part in a five; tint it blue.</summary>
    public const string CardGlow = "card/glow";

    public const string Bell = "bell";
    public const string BellPressed = "bell/pressed";
    public const string BellIce = "bell/ice";
    public const string Table = "table";

    // Figures and gear.
    public const int GloveCount = 12;
    public static string Glove(int n) => $"glove/{n}";

    /// <summary>Skin part words in bundle order (after "gloves").</summary>
    public static readonly IReadOnlyList<string> SkinParts = ["acc", "body", "face", "hair", "pants", "shoes", "top", "wing", "pet"];

    public static int SkinCount(string part) => part switch
    {
        "acc" => 17,
        "body" => 10,
        "face" => 12,
        "hair" => 16,
        "pants" => 10,
        "shoes" => 10,
        "top" => 12,
        "wing" => 11,
        "pet" => 11,
        _ => throw new ArgumentException($"unknown skin part \"{part}\"", nameof(part)),
    };

    /// <summary>Accessories, wings and pets: their item 0 is an empty picture ("nothing worn").</summary>
    public static bool IsOptionalSkinPart(string part) => part is "acc" or "wing" or "pet";

    public static string Skin(string part, int n) => $"skin/{part}/{n}";

    /// <summary>
    /// Every skin part picture, the base body and the base head share one square canvas and one
    /// anchor, so a figure is dressed by stacking them in the same rectangle in this order.
    /// </summary>
    public static readonly IReadOnlyList<string> FigureLayerOrder =
        ["wing", "base_body", "body", "shoes", "pants", "top", "base_head", "face", "hair", "acc", "pet"];

    /// <summary>Neutral light body and head the figure's "body_color" tints.</summary>
    public const string FigureBaseBody = "figure/base_body";
    public const string FigureBaseHead = "figure/base_head";
    /// <summary>The face a seat shows after its death.</summary>
    public const string FigureFaceKo = "figure/face_ko";

    public const int FlagCount = 16;
    public static string Flag(int n) => $"flag/{n}";

    /// <summary>Tier 0 is the best badge, tier 10 the lowest.</summary>
    public const int TierCount = 11;
    public static string Tier(int n) => $"tier/{n}";

    /// <summary>Emoji 0–4 are the sad ones, 5–8 the happy ones.</summary>
    public const int EmojiCount = 9;
    public static string Emoji(int n) => $"emoji/{n}";

    /// <summary>Clan icons are light symbols drawn over "clan/bg", which the clan colour tints.</summary>
    public const int ClanIconCount = 16;
    public static string Clan(int n) => $"clan/{n}";
    public const string ClanBg = "clan/bg";
    public const string ClanFrame = "clan/frame";

    // Icons.
    public const string IconGold = "icon/gold";
    public const string IconGem = "icon/gem";
    public const string IconEnergy = "icon/energy";
    public const string IconKey = "icon/key";
    public const string IconHeart = "icon/heart";
    public const string IconAttack = "icon/attack";
    public const string IconDef = "icon/def";
    public const string IconCritical = "icon/critical";
    public const string IconSpeed = "icon/speed";
    public const string IconClose = "icon/close";
    public const string IconBack = "icon/back";
    public const string IconSettings = "icon/settings";
    public const string IconFriends = "icon/friends";
    public const string IconMail = "icon/mail";
    public const string IconChat = "icon/chat";
    public const string IconShop = "icon/shop";
    public const string IconRanking = "icon/ranking";
    public const string IconClan = "icon/clan";
    public const string IconQuest = "icon/quest";
    public const string IconRoulette = "icon/roulette";
    public const string IconTrophy = "icon/trophy";
    public const string IconStar = "icon/star";
    public const string IconLock = "icon/lock";
    public const string IconCheck = "icon/check";
    public const string IconPlus = "icon/plus";
    public const string IconAd = "icon/ad";
    public const string IconLike = "icon/like";
    public const string IconGift = "icon/gift";
    public const string IconNews = "icon/news";
    public const string IconCrown = "icon/crown";
    public const string IconSound = "icon/sound";
    public const string IconMusic = "icon/music";
    public const string IconSoundOff = "icon/sound_off";
    public const string IconMusicOff = "icon/music_off";
    public const string IconTarget = "icon/target";
    public const string IconPlay = "icon/play";
    public const string IconEmoji = "icon/emoji";
    public const string IconShare = "icon/share";
    public const string IconRefresh = "icon/refresh";
    public const string IconSearch = "icon/search";

    /// <summary>Team picture of a seat: 0 none, 1 red, 2 blue.</summary>
    public static string Team(int n) => $"team/{n}";
    public const int TeamCount = 3;

    // In-match items, by kind: 0 Heal, 1 Shield, 2 PowerUp, 3 FogOn, 4 IceOn, 5 IcePotion, 6 FogPotion.
    public const int ItemCount = 7;
    public static string Item(int kind) => $"item/{kind}";

    // Seat overlays and screens of the match.
    public const string SeatFrame = "seat/frame";
    public const string SeatShield = "seat/shield";
    public const string SeatPower = "seat/power";
    public const string SeatFog = "seat/fog";
    public const string SeatIce = "seat/ice";
    public const string SeatOnline = "seat/online";
    public const string FogScreen = "fx/fog_screen";
    public const string IceScreen = "fx/ice_screen";

    public const string ChestNormal = "chest/normal";
    public const string ChestSpecial = "chest/special";
    public const string ChestNormalOpen = "chest/normal_open";
    public const string ChestSpecialOpen = "chest/special_open";

    /// <summary>Bullet type names in bullet-type order (0 Normal, 1 Cri, 2 Power, 3 Ultra).</summary>
    public static readonly IReadOnlyList<string> BulletTypes = ["Normal", "Cri", "Power", "Ultra"];
    public static string Bullet(string type) => $"bullet/{type}";
    public static string Bullet(int type) => Bullet(BulletTypes[type]);

    public const string FxCoin = "fx/coin";
    public const string FxSpark = "fx/spark";
    public const string FxHit = "fx/hit";
    public const string FxCritical = "fx/critical";
    public const string FxGlow = "fx/glow";
    public const string FxShine = "fx/shine";
    public const string FxHeal = "fx/heal";
    public const string FxSmoke = "fx/smoke";
    public const string FxRays = "fx/rays";

    public const string BgBoot = "bg/boot";
    public const string BgLogin = "bg/login";
    public const string BgLobby = "bg/lobby";
    public const string BgMatch = "bg/match";

    // Interface frames (most are nine-slice; see ArtLibrary.Border).
    public const string UiPanel = "ui/panel";
    public const string UiPanelHeader = "ui/panel_header";
    public const string UiButtonYellow = "ui/button_yellow";
    public const string UiButtonBlue = "ui/button_blue";
    public const string UiButtonRed = "ui/button_red";
    public const string UiButtonGreen = "ui/button_green";
    public const string UiButtonGray = "ui/button_gray";
    public const string UiRound = "ui/round";
    public const string UiDim = "ui/dim";
    public const string UiToast = "ui/toast";
    public const string UiBadgeDot = "ui/badge_dot";
    public const string UiSliderTrack = "ui/slider_track";
    public const string UiSliderFill = "ui/slider_fill";
    public const string UiToggleBg = "ui/toggle_bg";
    public const string UiToggleBgOn = "ui/toggle_bg_on";
    public const string UiToggleHandle = "ui/toggle_handle";
    public const string UiInput = "ui/input";
    public const string UiTabOn = "ui/tab_on";
    public const string UiTabOff = "ui/tab_off";
    public const string UiLogo = "ui/logo";
    public const string UiBubble = "ui/bubble";
    public const string UiTile = "ui/tile";
    public const string UiTileSelected = "ui/tile_selected";
    public const string UiBarBg = "ui/bar_bg";
    public const string UiBarGreen = "ui/bar_green";
    public const string UiBarRed = "ui/bar_red";
    public const string UiBarBlue = "ui/bar_blue";
    public const string UiBarYellow = "ui/bar_yellow";
    public const string UiRibbon = "ui/ribbon";
    public const string UiNew = "ui/new";
    public const string UiVs = "ui/vs";
    public const string UiWhite = "ui/white";
    public const string UiRow = "ui/row";
    public const string UiRoulette = "ui/roulette";
    public const string UiRoulettePointer = "ui/roulette_pointer";

    /// <summary>Attack captions by tuple count 1–4 ("ATTACK!", "DOUBLE", "TRIPLE", "QUADRUPLE").</summary>
    public static string Caption(int tuple) => $"caption/{tuple}";
    public const string CaptionWin = "caption/win";
    public const string CaptionLose = "caption/lose";
}
