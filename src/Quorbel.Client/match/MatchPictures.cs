/*
 * Gathers the picture keys of the match screen in one place: fixed keys as constants, numbered
 * ones put together by small functions. Nothing is loaded or checked here, so a key without a
 * matching picture only shows up where it is used. GameOverView writes several of the same keys as
 * literals, such as "ui/ribbon" and "icon/trophy", so renaming a key means changing both places.
 */
namespace Quorbel.Client.Match;

/// <summary>Picture keys of the match screen, as the art catalogue names them.</summary>
public static class MatchPictures
{
    public const string Table = "table";
    public const string CardFace = "card/face";
    public const string CardBack = "card/back";
    public const string CardSlot = "card/slot";
    public const string CardOutline = "card/outline";
    public const string CardGlow = "card/glow";
    public const string Bell = "bell";
    public const string BellPressed = "bell/pressed";
    public const string BellIce = "bell/ice";
    public const string Background = "bg/match";
    public const string SeatFrame = "seat/frame";
    public const string SeatShield = "seat/shield";
    public const string SeatPower = "seat/power";
    public const string SeatFog = "seat/fog";
    public const string SeatIce = "seat/ice";
    public const string SeatOnline = "seat/online";
    public const string FogScreen = "fx/fog_screen";
    public const string IceScreen = "fx/ice_screen";
    public const string FaceKo = "figure/face_ko";
    public const string BaseBody = "figure/base_body";
    public const string BaseHead = "figure/base_head";
    public const string Coin = "fx/coin";
    public const string Spark = "fx/spark";
    public const string Hit = "fx/hit";
    public const string CriticalHit = "fx/critical";
    public const string Glow = "fx/glow";
    public const string Shine = "fx/shine";
    public const string HealFx = "fx/heal";
    public const string Smoke = "fx/smoke";
    public const string Rays = "fx/rays";
    public const string Heart = "icon/heart";
    public const string Trophy = "icon/trophy";
    public const string AttackTurn = "icon/attack";
    public const string Target = "icon/target";
    public const string Close = "icon/close";
    public const string Dim = "ui/dim";
    public const string Panel = "ui/panel";
    public const string Bubble = "ui/bubble";
    public const string EmojiButton = "icon/emoji";
    public const string Ribbon = "ui/ribbon";
    public const string Tile = "ui/tile";
    public const string BarBg = "ui/bar_bg";
    public const string BarYellow = "ui/bar_yellow";
    public const string BarRed = "ui/bar_red";
    public const string BarBlue = "ui/bar_blue";
    public const string ClanBg = "clan/bg";

    /// <summary>Bullet look names in bullet-type order.</summary>
    public static readonly IReadOnlyList<string> BulletNames = ["Normal", "Cri", "Power", "Ultra"];

    /// <summary>Picture of a kind in the set a room's card_type chose (0 fruits, 1 desserts, 2 gems).</summary>
    public static string CardPicture(int cardType, int kind) => cardType switch
    {
        1 => $"dessert/{kind}",
        2 => $"gem/{kind}",
        _ => $"fruit/{kind}",
    };

    /// <summary>
    /// Out-of-range types fall to the nearest end: -1 gives "bullet/Normal" and 7 gives
    /// "bullet/Ultra". The upper bound 3 is the last index of BulletNames and has to move with that
    /// list.
    /// </summary>
    public static string Bullet(int type) => $"bullet/{BulletNames[Math.Clamp(type, 0, 3)]}";

    /// <summary>
    /// Keys run from 1 to 4, so 0 gives "caption/1" and 6 gives "caption/4".
    /// </summary>
    public static string Caption(int tuple) => $"caption/{Math.Clamp(tuple, 1, 4)}";

    /// <summary>
    /// Not clamped; the result screen uses team/1 for a red win and team/2 for a blue one.
    /// </summary>
    public static string Team(int n) => $"team/{n}";

    /// <summary>
    /// The number is the ItemKind value, so 1 (Shield) gives "item/1"; renumbering that enum would
    /// change which picture each item shows.
    /// </summary>
    public static string Item(int kind) => $"item/{kind}";

    public static string Emoji(int n) => $"emoji/{n}";
}
