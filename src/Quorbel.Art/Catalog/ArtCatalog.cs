/*
 * Lists the game's pictures as entries holding a key, a pixel size, an optional nine-slice border
 * and a paint callback. Build draws nothing: ArtLibrary calls it in its constructor, indexes the
 * entries by key and runs a callback only when its picture is needed, perhaps several on different
 * threads at once. Callbacks must therefore depend on values fixed here and share no changing
 * state. Keys must be unique, or that constructor throws. A changed size makes a cached file fail
 * its size check, but a changed colour or design goes unnoticed until ArtLibrary.ArtVersion is
 * raised.
 */
using Quorbel.Art.Drawing;
using Quorbel.Art.Painters;
using SkiaSharp;

namespace Quorbel.Art.Catalog;

/// <summary>Builds the list of every picture the game uses, in a stable order.</summary>
public static class ArtCatalog
{
    /// <summary>
    /// The order of the calls below becomes the order of ArtLibrary.Keys, so moving a block
    /// reorders everything that walks that list.
    /// </summary>
    public static IReadOnlyList<ArtPicture> Build()
    {
        var all = new List<ArtPicture>();
        void Sq(string key, int px, Action<SKCanvas> paint) => all.Add(ArtPicture.Square(key, px, paint));
        void Px(string key, int w, int h, Action<SKCanvas> paint, NineSliceBorder? border = null) => all.Add(ArtPicture.Pixels(key, w, h, paint, border));
        // For painters that work in a narrower area than the picture: dw and dh are the design
        // size that ArtLibrary scales to w and h, and dx shifts the painter to the right in design
        // units. Captions pass 660×300 for 220×100, a scale of 3 both ways, and a shift of 60, so
        // the painter's x from −60 to 160 stays visible.
        void Wide(string key, int w, int h, float dw, float dh, float dx, Action<SKCanvas> paint) =>
            all.Add(new ArtPicture(key, w, h, null, dw, dh, c => { c.Translate(dx, 0); paint(c); }));

        // Card picture sets.
        for (int i = 0; i < ArtKeys.FruitCount; i++) { int k = i; Sq(ArtKeys.Fruit(k), 128, c => FruitArt.Paint(c, k)); }
        // The copy k is needed because a for loop has one variable i that the callbacks would
        // share. They run after the loop has ended, so without it each dessert would ask for
        // number 6.
        for (int i = 0; i < ArtKeys.DessertCount; i++) { int k = i; Sq(ArtKeys.Dessert(k), 128, c => DessertArt.Paint(c, k)); }
        for (int i = 0; i < ArtKeys.GemCount; i++) { int k = i; Sq(ArtKeys.Gem(k), 128, c => GemArt.Paint(c, k)); }

        // Table, cards and bell.
        Px(ArtKeys.CardFace, MatchArt.CardW, MatchArt.CardH, MatchArt.CardFace);
        // The five card pictures have one size, so rim and glow line up with a card when drawn in
        // the same rectangle.
        Px(ArtKeys.CardBack, MatchArt.CardW, MatchArt.CardH, MatchArt.CardBack);
        Px(ArtKeys.CardSlot, MatchArt.CardW, MatchArt.CardH, MatchArt.CardSlot);
        Px(ArtKeys.CardOutline, MatchArt.CardW, MatchArt.CardH, MatchArt.CardOutline);
        Px(ArtKeys.CardGlow, MatchArt.CardW, MatchArt.CardH, MatchArt.CardGlow);
        Sq(ArtKeys.Bell, 256, c => MatchArt.Bell(c, false));
        Sq(ArtKeys.BellPressed, 256, c => MatchArt.Bell(c, true));
        Sq(ArtKeys.BellIce, 256, MatchArt.BellIce);
        Px(ArtKeys.Table, 1024, 768, MatchArt.Table);

        // Items, seat overlays, projectiles and captions.
        for (int i = 0; i < ArtKeys.ItemCount; i++) { int k = i; Sq(ArtKeys.Item(k), 128, c => ItemArt.Item(c, k)); }
        Px(ArtKeys.SeatFrame, 160, 160, MatchArt.SeatFrame, NineSliceBorder.All(48));
        Sq(ArtKeys.SeatShield, 256, MatchArt.SeatShield);
        Sq(ArtKeys.SeatPower, 256, MatchArt.SeatPower);
        Sq(ArtKeys.SeatFog, 256, MatchArt.SeatFog);
        Sq(ArtKeys.SeatIce, 256, MatchArt.SeatIce);
        Sq(ArtKeys.SeatOnline, 32, MatchArt.SeatOnline);
        // ArtKeys.Bullet turns the number into a name, so the keys are "bullet/Normal" to
        // "bullet/Ultra", with capitals that matter in the case-sensitive lookup.
        for (int i = 0; i < ArtKeys.BulletTypes.Count; i++) { int k = i; Sq(ArtKeys.Bullet(k), 96, c => MatchArt.Bullet(c, k)); }
        // Captions count from 1, the tuple size, so there is no "caption/0" and asking the library
        // for it throws.
        for (int t = 1; t <= 4; t++) { int k = t; Wide(ArtKeys.Caption(k), 660, 300, 220, 100, 60, c => UiArt.Caption(c, k)); }
        Wide(ArtKeys.CaptionWin, 660, 300, 220, 100, 60, c => UiArt.Result(c, true));
        Wide(ArtKeys.CaptionLose, 660, 300, 220, 100, 60, c => UiArt.Result(c, false));

        // Gloves and figure parts (shared 256 canvas).
        for (int i = 0; i < ArtKeys.GloveCount; i++) { int k = i; Sq(ArtKeys.Glove(k), 160, c => GearArt.Glove(c, k)); }
        Px(ArtKeys.FigureBaseBody, FigureArt.Size, FigureArt.Size, FigureArt.BaseBody);
        Px(ArtKeys.FigureBaseHead, FigureArt.Size, FigureArt.Size, FigureArt.BaseHead);
        // Has a key of its own outside skin/face, so it takes no item number there, yet it shares
        // the canvas size and stacks like any other face.
        Px(ArtKeys.FigureFaceKo, FigureArt.Size, FigureArt.Size, FigureArt.FaceKo);
        foreach (var part in ArtKeys.SkinParts)
        {
            // The last arm serves "pet" but would also take any new word. A part added to
            // ArtKeys.SkinParts needs an arm here and a count in ArtKeys.SkinCount, which throws
            // for words it does not know.
            Action<SKCanvas, int> paint = part switch
            {
                "acc" => GearArt.Acc,
                "body" => FigureArt.Body,
                "face" => FigureArt.Face,
                "hair" => FigureArt.Hair,
                "pants" => WearArt.Pants,
                "shoes" => WearArt.Shoes,
                "top" => WearArt.Top,
                "wing" => GearArt.Wing,
                _ => GearArt.Pet,
            };
            // Item 0 of the optional parts is "nothing worn", so a fresh skin (all numbers 0) shows no extras.
            bool optional = ArtKeys.IsOptionalSkinPart(part);
            for (int i = 0; i < ArtKeys.SkinCount(part); i++)
            {
                // Optional parts give up item 0 to the blank, so their designs sit one lower than
                // their item numbers: "acc" has items 0 to 16, where item 1 paints design 0 and
                // item 16 design 15. Other parts use the item number itself.
                int k = optional ? i - 1 : i;
                // With k at −1 nothing is painted on the cleared canvas, so the entry is a fully
                // transparent picture of normal size and needs no special case when figures are
                // stacked.
                Px(ArtKeys.Skin(part, i), FigureArt.Size, FigureArt.Size, c => { if (k >= 0) paint(c, k); });
            }
        }

        // Profile badges.
        for (int i = 0; i < ArtKeys.FlagCount; i++) { int k = i; Px(ArtKeys.Flag(k), FlagArt.W, FlagArt.H, c => FlagArt.Paint(c, k)); }
        for (int i = 0; i < ArtKeys.TierCount; i++) { int k = i; Sq(ArtKeys.Tier(k), 128, c => TierArt.Paint(c, k)); }
        for (int i = 0; i < ArtKeys.EmojiCount; i++) { int k = i; Sq(ArtKeys.Emoji(k), 128, c => EmojiArt.Paint(c, k)); }
        Sq(ArtKeys.ClanBg, 128, ClanArt.Background);
        Sq(ArtKeys.ClanFrame, 128, ClanArt.Frame);
        for (int i = 0; i < ArtKeys.ClanIconCount; i++) { int k = i; Sq(ArtKeys.Clan(k), 128, c => ClanArt.Paint(c, k)); }
        // Team 0, no team, has an entry as well, so a seat's team number can be turned into a key
        // without a check for it.
        for (int i = 0; i < ArtKeys.TeamCount; i++) { int k = i; Sq(ArtKeys.Team(k), 64, c => IconArt.Team(c, k)); }

        // Icons.
        Sq(ArtKeys.IconGold, 96, c => IconArt.Coin(c));
        Sq(ArtKeys.IconGem, 96, IconArt.GemIcon);
        Sq(ArtKeys.IconEnergy, 96, IconArt.Energy);
        Sq(ArtKeys.IconKey, 96, IconArt.Key);
        Sq(ArtKeys.IconHeart, 96, c => IconArt.Heart(c));
        Sq(ArtKeys.IconAttack, 96, c => IconArt.Sword(c));
        Sq(ArtKeys.IconDef, 96, c => IconArt.ShieldIcon(c, Ink.Hex(0x3D9BFF)));
        Sq(ArtKeys.IconCritical, 96, IconArt.Critical);
        Sq(ArtKeys.IconSpeed, 96, IconArt.Speed);
        Sq(ArtKeys.IconClose, 96, IconArt.Close);
        Sq(ArtKeys.IconBack, 96, IconArt.Back);
        Sq(ArtKeys.IconSettings, 96, IconArt.Settings);
        Sq(ArtKeys.IconFriends, 96, IconArt.Friends);
        Sq(ArtKeys.IconMail, 96, IconArt.Mail);
        Sq(ArtKeys.IconChat, 96, IconArt.Chat);
        Sq(ArtKeys.IconShop, 96, IconArt.Shop);
        Sq(ArtKeys.IconRanking, 96, IconArt.Ranking);
        Sq(ArtKeys.IconClan, 96, IconArt.ClanIcon);
        Sq(ArtKeys.IconQuest, 96, IconArt.Quest);
        Sq(ArtKeys.IconRoulette, 96, IconArt.Roulette);
        Sq(ArtKeys.IconTrophy, 96, IconArt.Trophy);
        Sq(ArtKeys.IconStar, 96, c => IconArt.Star(c));
        Sq(ArtKeys.IconLock, 96, IconArt.Lock);
        Sq(ArtKeys.IconCheck, 96, IconArt.Check);
        Sq(ArtKeys.IconPlus, 96, c => IconArt.Plus(c, Ink.Hex(0x3CC85A)));
        Sq(ArtKeys.IconAd, 96, IconArt.Ad);
        Sq(ArtKeys.IconLike, 96, IconArt.Like);
        Sq(ArtKeys.IconGift, 96, IconArt.Gift);
        Sq(ArtKeys.IconNews, 96, IconArt.News);
        Sq(ArtKeys.IconCrown, 96, c => IconArt.Crown(c));
        Sq(ArtKeys.IconSound, 96, IconArt.Sound);
        Sq(ArtKeys.IconMusic, 96, IconArt.Music);
        Sq(ArtKeys.IconSoundOff, 96, IconArt.SoundOff);
        Sq(ArtKeys.IconMusicOff, 96, IconArt.MusicOff);
        Sq(ArtKeys.IconTarget, 96, IconArt.Target);
        Sq(ArtKeys.IconPlay, 96, IconArt.Play);
        Sq(ArtKeys.IconEmoji, 96, IconArt.EmojiIcon);
        Sq(ArtKeys.IconShare, 96, IconArt.Share);
        Sq(ArtKeys.IconRefresh, 96, IconArt.Refresh);
        Sq(ArtKeys.IconSearch, 96, IconArt.Search);

        // Chests and effects.
        Sq(ArtKeys.ChestNormal, 256, c => ItemArt.Chest(c, false, false));
        Sq(ArtKeys.ChestSpecial, 256, c => ItemArt.Chest(c, true, false));
        Sq(ArtKeys.ChestNormalOpen, 256, c => ItemArt.Chest(c, false, true));
        Sq(ArtKeys.ChestSpecialOpen, 256, c => ItemArt.Chest(c, true, true));
        Sq(ArtKeys.FxCoin, 64, ItemArt.Coin);
        Sq(ArtKeys.FxSpark, 96, ItemArt.Spark);
        Sq(ArtKeys.FxHit, 160, c => ItemArt.Hit(c, false));
        Sq(ArtKeys.FxCritical, 160, c => ItemArt.Hit(c, true));
        Sq(ArtKeys.FxGlow, 128, ItemArt.Glow);
        Sq(ArtKeys.FxShine, 128, ItemArt.Shine);
        Sq(ArtKeys.FxHeal, 128, ItemArt.Heal);
        Sq(ArtKeys.FxSmoke, 128, ItemArt.Smoke);
        Sq(ArtKeys.FxRays, 512, c => IconArt.Rays(c, 50, 50, 50, Ink.White.WithAlpha(200), 16));
        Px(ArtKeys.FogScreen, 1024, 768, MatchArt.FogScreen);
        Px(ArtKeys.IceScreen, 1024, 768, MatchArt.IceScreen);

        // Backgrounds.
        Px(ArtKeys.BgBoot, SceneArt.W, SceneArt.H, SceneArt.Boot);
        Px(ArtKeys.BgLogin, SceneArt.W, SceneArt.H, SceneArt.Login);
        Px(ArtKeys.BgLobby, SceneArt.W, SceneArt.H, SceneArt.Lobby);
        Px(ArtKeys.BgMatch, SceneArt.W, SceneArt.H, SceneArt.Match);

        // Interface.
        Px(ArtKeys.UiPanel, 192, 192, c => UiArt.Panel(c, 192, 192), NineSliceBorder.All(56));
        Px(ArtKeys.UiPanelHeader, 192, 96, c => UiArt.PanelHeader(c, 192, 96), new NineSliceBorder(44, 40, 44, 40));
        // One painter serves the five button colours. The foreach variables are new in each round,
        // so the callbacks need no copy like k above.
        foreach (var (key, col) in new[] { (ArtKeys.UiButtonYellow, 0xFFC21Au), (ArtKeys.UiButtonBlue, 0x3D9BFFu), (ArtKeys.UiButtonRed, 0xFF4D5Eu), (ArtKeys.UiButtonGreen, 0x3CC85Au), (ArtKeys.UiButtonGray, 0xA8B0C4u) })
        {
            var color = Ink.Hex(col);
            // The size is given twice, once for the bitmap and once for the painter, as in many
            // lines below; change both together.
            Px(key, 192, 112, c => UiArt.Button(c, 192, 112, color), new NineSliceBorder(48, 44, 48, 48));
        }
        Px(ArtKeys.UiRound, 128, 128, c => UiArt.Round(c, 128));
        // A border of 0 still marks the picture as stretching, unlike null, and the whole flat
        // square is stretched. Alpha 170 of 255 lets a third of what lies behind show through.
        Px(ArtKeys.UiDim, 16, 16, c => UiArt.Fill(c, 16, 16, new SKColor(0x10, 0x08, 0x20, 170)), NineSliceBorder.All(0));
        Px(ArtKeys.UiWhite, 16, 16, c => UiArt.Fill(c, 16, 16, Ink.White), NineSliceBorder.All(0));
        // Borders of 46 leave only 96 − 92 = 4 pixels of height to stretch.
        Px(ArtKeys.UiToast, 192, 96, c => UiArt.Toast(c, 192, 96), NineSliceBorder.All(46));
        Px(ArtKeys.UiBadgeDot, 40, 40, c => UiArt.BadgeDot(c, 40));
        // Track and fill share size and border, so the two stay aligned when stretched alike. The
        // same drawings appear again as UiBarBg and UiBarYellow, under keys of their own.
        Px(ArtKeys.UiSliderTrack, 192, 40, c => UiArt.Bar(c, 192, 40, null), new NineSliceBorder(20, 18, 20, 18));
        Px(ArtKeys.UiSliderFill, 192, 40, c => UiArt.Bar(c, 192, 40, Ink.Hex(0xFFC21A)), new NineSliceBorder(20, 18, 20, 18));
        Px(ArtKeys.UiBarBg, 192, 40, c => UiArt.Bar(c, 192, 40, null), new NineSliceBorder(20, 18, 20, 18));
        Px(ArtKeys.UiBarGreen, 192, 40, c => UiArt.Bar(c, 192, 40, Ink.Hex(0x5AD84A)), new NineSliceBorder(20, 18, 20, 18));
        Px(ArtKeys.UiBarRed, 192, 40, c => UiArt.Bar(c, 192, 40, Ink.Hex(0xFF4D5E)), new NineSliceBorder(20, 18, 20, 18));
        Px(ArtKeys.UiBarBlue, 192, 40, c => UiArt.Bar(c, 192, 40, Ink.Hex(0x3D9BFF)), new NineSliceBorder(20, 18, 20, 18));
        Px(ArtKeys.UiBarYellow, 192, 40, c => UiArt.Bar(c, 192, 40, Ink.Hex(0xFFC21A)), new NineSliceBorder(20, 18, 20, 18));
        Px(ArtKeys.UiToggleBg, 128, 64, c => UiArt.ToggleBg(c, 128, 64, false));
        Px(ArtKeys.UiToggleBgOn, 128, 64, c => UiArt.ToggleBg(c, 128, 64, true));
        Px(ArtKeys.UiToggleHandle, 64, 64, c => UiArt.ToggleHandle(c, 64));
        Px(ArtKeys.UiInput, 192, 96, c => UiArt.Input(c, 192, 96), NineSliceBorder.All(36));
        Px(ArtKeys.UiTabOn, 192, 96, c => UiArt.Tab(c, 192, 96, true), new NineSliceBorder(40, 40, 40, 8));
        Px(ArtKeys.UiTabOff, 192, 96, c => UiArt.Tab(c, 192, 96, false), new NineSliceBorder(40, 40, 40, 8));
        Px(ArtKeys.UiBubble, 128, 96, c => UiArt.Bubble(c, 128, 96), NineSliceBorder.All(40));
        Px(ArtKeys.UiTile, 192, 224, c => UiArt.Tile(c, 192, 224, false), new NineSliceBorder(40, 40, 40, 44));
        // Selected and plain tiles share size and border, so switching between them moves nothing.
        Px(ArtKeys.UiTileSelected, 192, 224, c => UiArt.Tile(c, 192, 224, true), new NineSliceBorder(40, 40, 40, 44));
        Px(ArtKeys.UiRow, 192, 96, c => UiArt.Row(c, 192, 96), NineSliceBorder.All(32));
        Px(ArtKeys.UiRibbon, 480, 120, c => UiArt.Ribbon(c, 480, 120), new NineSliceBorder(90, 0, 90, 0));
        Sq(ArtKeys.UiNew, 96, UiArt.New);
        Sq(ArtKeys.UiVs, 192, UiArt.Vs);
        Px(ArtKeys.UiRoulette, 512, 512, c => UiArt.Roulette(c, 512));
        Sq(ArtKeys.UiRoulettePointer, 96, UiArt.RoulettePointer);
        Px(ArtKeys.UiLogo, 900, 300, SceneArt.Logo);
        return all;
    }
}
