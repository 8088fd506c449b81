/*
 * Assembles the match screen as one tree of named nodes and hands back its root, hidden. Build
 * makes the root and the camera node, then lets one helper per region hang its part under the
 * camera. Pieces that appear during play are mostly created here already and switched off, so
 * showing one means setting its Active flag. The Create methods are called later, with a layer
 * from the caller, for nodes made per use. No state is kept beyond the layout constants; the one
 * live behaviour is the pair of handlers in BuildSeats that recentre the seats.
 */
using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Match;

/// <summary>
/// Builds the match screen's nodes on the 1080 × 1920 canvas (origin at the centre, y up): the
/// background, the table of four card slots, the banner, caption, prompt and dim, the item bar, the
/// seat row of four seats, the table gloves, the bells, the fog and ice screens, and the layers that
/// projectiles, coins and floating numbers are created in. The match controller finds them by name.
/// </summary>
public static class MatchView
{
    /// <summary>
    /// Must not exceed the length of SeatX, which BuildSeat indexes by seat number.
    /// </summary>
    public const int SeatCount = 4;
    public const int SlotCount = 4;
    /// <summary>
    /// Slots stand 260 apart, so a 240 wide card leaves a gap of 20; the outer cards end at 390 +
    /// 120 = 510, inside the canvas edge at 540.
    /// </summary>
    public const float CardWidth = 240, CardHeight = 320;
    /// <summary>
    /// Has to fit the tightest anchors in Layouts: rows 96 apart and columns 104 apart leave gaps
    /// of 12 and 20 between pictures of 84.
    /// </summary>
    public const float PictureSize = 84;
    /// <summary>
    /// Must stay under the seat step of 270, or neighbouring seats overlap.
    /// </summary>
    public const float SeatWidth = 250, SeatHeight = 400;

    /// <summary>Slot x positions on the table.</summary>
    public static readonly IReadOnlyList<float> SlotX = [-390, -130, 130, 390];

    /// <summary>Seat x positions in the seat row.</summary>
    public static readonly IReadOnlyList<float> SeatX = [-405, -135, 135, 405];

    /// <summary>Picture anchors on a card for 1 to 5 pictures; picture i of an n-picture card sits on anchor i of row n.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<Vector2>> Layouts =
    [
        [new(0, 0)],
        [new(0, 72), new(0, -72)],
        [new(0, 100), new(0, 0), new(0, -100)],
        [new(-52, 62), new(52, 62), new(-52, -62), new(52, -62)],
        [new(-52, 96), new(52, 96), new(0, 0), new(-52, -96), new(52, -96)],
    ];

    /// <summary>Where the table rests, and where it waits out of view before the start.</summary>
    public const float TableRootY = 360, TableHiddenY = 1200;

    /// <summary>The seat row's parent; the start sequence moves the row to local y −170 under it.</summary>
    public const float SeatRootY = -230, SeatRowPlayY = -170;

    /// <summary>
    /// The emoji button and strip are placed relative to this, so moving the bell moves them too.
    /// The 340 high bell root reaches down to −790 − 170 = −960, the bottom edge of the canvas.
    /// </summary>
    public const float BellY = -790;

    /// <summary>Emoji a player can send from a match.</summary>
    public const int EmojiCount = 9;

    /// <summary>
    /// Keeps no reference to what it builds: the caller owns the returned root and has to activate
    /// it.
    /// </summary>
    public static Node Build(Node parent)
    {
        var game = parent.Add(new Node("p_game") { Size = new Vector2(1080, 1920) });
        // All regions hang from this node, so it can be moved without touching the root.
        var cam = game.Add(new Node("cam") { Size = game.Size });

        // The same picture three times in different tints. Index 0 starts active; changing the
        // background means switching one off and another on.
        var bgs = cam.Add(new Node("obj_bgs") { Size = game.Size });
        Color[] tints = [Color.White, new(0.85f, 0.95f, 1f), new(1f, 0.9f, 0.85f)];
        for (var i = 0; i < tints.Length; i++)
        {
            var bg = Img(bgs, $"bg_{i}", MatchPictures.Background, 0, 0, 1080, 1920, raycast: false);
            bg.Color = tints[i];
            bg.Active = i == 0;
        }

        BuildTable(cam);

        // Covers the whole canvas but is no raycast target, so the attack and ice buttons on the
        // seats can still be tapped while it is shown.
        var dim = Img(cam, "obj_attack_dim", MatchPictures.Dim, 0, 0, 1080, 1920, raycast: false);
        dim.Alpha = 0.45f;
        dim.Active = false;

        // Ribbon and text share this parent, so one flag shows both. Its lower edge, 70 − 45 = 25,
        // meets the top of the item bar, −50 + 75 = 25.
        var prompt = cam.Add(new Node("obj_prompt") { LocalPosition = new Vector3(0, 70, 0), Size = new Vector2(900, 90) });
        Img(prompt, "img_prompt", MatchPictures.Ribbon, 0, 0, 900, 90, raycast: false);
        var promptText = Txt(prompt, "text_select_enemy", "", 0, 0, 860, 80, 40);
        promptText.Outline = true;
        prompt.Active = false;

        BuildItemBar(cam);
        BuildSeats(cam);

        // One glove per seat, kept outside the seats in a canvas-sized layer, so a glove's
        // position is in canvas coordinates and does not follow the seat's own movement.
        var gloves = cam.Add(new Node("table_gloves") { Size = game.Size });
        for (var i = 0; i < SeatCount; i++)
        {
            var g = Img(gloves, $"glove_{i}", "glove/0", 0, 0, 160, 160, raycast: false);
            g.Active = false;
        }

        BuildBells(cam);
        BuildEmoji(cam);

        var ice = Img(cam, "obj_ice_screen", MatchPictures.IceScreen, 0, 0, 1080, 1920, raycast: false);
        ice.Alpha = 0.6f;
        ice.Active = false;

        // Empty layers as large as the canvas and centred on it, so canvas coordinates can be used
        // in them directly.
        cam.Add(new Node("coins") { Size = game.Size });
        cam.Add(new Node("floating") { Size = game.Size });

        // Centred on the table's resting place, but a child of the camera node, so it stays put
        // while the table moves.
        var banner = cam.Add(new Node("obj_banner") { LocalPosition = new Vector3(0, TableRootY, 0), Size = new Vector2(1000, 200) });
        Img(banner, "img_banner", MatchPictures.Ribbon, 0, 0, 1000, 200, raycast: false);
        var bannerText = Txt(banner, "text_banner", "", 0, 0, 960, 180, 84);
        bannerText.Bold = true;
        bannerText.Outline = true;
        bannerText.OutlineWidth = 4;
        banner.Active = false;

        // Hidden last, after the seat row's handler is attached. When the root is shown later, the
        // row becomes visible with it and its seats are centred.
        game.Active = false;
        return game;
    }

    /// <summary>
    /// Two levels matter here: the cards and projectiles belong to the inner table node, while fog
    /// and caption belong to the root. Moving the inner node leaves fog and caption in place;
    /// moving the root takes everything along.
    /// </summary>
    private static void BuildTable(Node cam)
    {
        var root = cam.Add(new Node("table_root") { LocalPosition = new Vector3(0, TableRootY, 0), Size = new Vector2(1080, 640) });
        var table = root.Add(new Node("table") { Size = root.Size });
        Img(table, "img_table", MatchPictures.Table, 0, 0, 1070, 620, raycast: false);
        for (var s = 0; s < SlotCount; s++)
        {
            var card = table.Add(new Node($"card_{s}") { LocalPosition = new Vector3(SlotX[s], 0, 0), Size = new Vector2(CardWidth, CardHeight) });
            Img(card, "img_slot", MatchPictures.CardSlot, 0, 0, CardWidth, CardHeight, raycast: false);
            // Larger than the card by 60 each way, so 30 of glow shows past each edge.
            var glow = Img(card, "blueGlowParticle", MatchPictures.CardGlow, 0, 0, CardWidth + 60, CardHeight + 60, raycast: false);
            glow.Color = Brix_Card.blueColor;
            glow.Active = false;
            // Groups the face picture, the anchors and the fruit pictures; the card back and
            // outline are its siblings, so the face can be switched without them.
            var face = card.Add(new Node("face") { Size = card.Size });
            Img(face, "img_face", MatchPictures.CardFace, 0, 0, CardWidth, CardHeight, raycast: false);
            // With one picture the anchor is pos_1 itself, not a child of it as for 2 to 5, so
            // code that looks up anchors must treat 1 apart. Its scale of 1.5 makes a picture of
            // 84 measure 126.
            var p1 = face.Add(new Node("pos_1") { Size = new Vector2(PictureSize, PictureSize), LocalPosition = new Vector3(Layouts[0][0], 0) });
            p1.LocalScale = new Vector3(1.5f, 1.5f, 1);
            // Row n of Layouts is at index n − 1 and needs at least n entries. For n = 3, i = 2
            // this makes pos_3_2 at (0, −100).
            for (var n = 2; n <= 5; n++)
            {
                var list = face.Add(new Node($"pos_{n}") { Size = card.Size });
                for (var i = 0; i < n; i++)
                    list.Add(new Node($"pos_{n}_{i}") { Size = new Vector2(PictureSize, PictureSize), LocalPosition = new Vector3(Layouts[n - 1][i], 0) });
            }
            // Five pictures are enough for the largest layout. They start hidden at the centre of
            // the face, not on an anchor.
            for (var i = 0; i < 5; i++)
            {
                var f = Img(face, $"fruit_{i}", MatchPictures.CardPicture(0, 0), 0, 0, PictureSize, PictureSize, raycast: false);
                f.PreserveAspect = true;
                f.Active = false;
            }
            // Left active, unlike the glow and the fruit pictures, so a newly built card has its
            // back on.
            Img(card, "obj_blank", MatchPictures.CardBack, 0, 0, CardWidth, CardHeight, raycast: false);
            var outline = Img(card, "outline_image", MatchPictures.CardOutline, 0, 0, CardWidth, CardHeight, raycast: false);
            outline.Color = Brix_Card.Grey;
        }
        // Shares the table's origin, so SlotX values are valid positions in it, and what it holds
        // moves with the table.
        table.Add(new Node("projectiles") { Size = root.Size });

        var fog = Img(root, "obj_fog_screen", MatchPictures.FogScreen, 0, 0, 1080, 700, raycast: false);
        fog.Active = false;

        // The text is centred at −170, below the picture's lower edge at −150, and is wider than
        // the picture; resizing one means checking the other.
        var caption = root.Add(new Node("obj_attack_caption") { Size = new Vector2(660, 300) });
        Img(caption, "img_caption", MatchPictures.Caption(1), 0, 0, 660, 300, raycast: false);
        var text = Txt(caption, "text_caption", "", 0, -170, 900, 140, 64);
        text.Bold = true;
        text.Outline = true;
        text.OutlineWidth = 4;
        caption.Active = false;
    }

    private static void BuildItemBar(Node cam)
    {
        var bar = cam.Add(new Node("p_item") { LocalPosition = new Vector3(0, -50, 0), Size = new Vector2(760, 150) });
        Img(bar, "img_item_bar", MatchPictures.Panel, 0, 0, 760, 150, raycast: false);
        for (var i = 0; i < 4; i++)
        {
            // Gives x = −270, −90, 90 and 270. Buttons of 130 at a step of 180 leave gaps of 50;
            // the start value centres exactly four.
            var btn = bar.Add(new Button($"item_{i}", MatchPictures.Tile) { LocalPosition = new Vector3(-270 + i * 180, 0, 0), Size = new Vector2(130, 130) });
            var pic = Img(btn, "img_item", MatchPictures.Item(0), 0, 0, 104, 104, raycast: false);
            pic.PreserveAspect = true;
            btn.Active = false;
        }
        // Unlike the dim and the ice screen this is a raycast target, so while shown it takes the
        // taps meant for the item buttons.
        var cover = Img(bar, "obj_item_cover", MatchPictures.Dim, 0, 0, 760, 150, raycast: true);
        cover.Alpha = 0.55f;
        cover.Active = false;
        bar.Active = false;
    }

    private static void BuildSeats(Node cam)
    {
        // The row starts at local y 0. Once moved to SeatRowPlayY it stands at −230 − 170 = −400
        // on the canvas.
        var root = cam.Add(new Node("seat_root") { LocalPosition = new Vector3(0, SeatRootY, 0), Size = new Vector2(1080, 420) });
        var row = root.Add(new Node("seat_row") { Size = root.Size });
        for (var i = 0; i < SeatCount; i++) BuildSeat(row, i);
        // Fewer players than seats sit centred under the table instead of leaving the right of the row empty.
        row.ActiveInHierarchyChanged += (_, shown) => { if (shown) CentreSeats(row); };
        // Runs when a seat appears or disappears. The seats must exist before this loop; one added
        // later would not trigger centring. CentreSeats changes positions and no Active flag, so
        // it does not set these handlers off again.
        foreach (var seat in row.Children.ToArray()) seat.ActiveInHierarchyChanged += (_, _) => CentreSeats(row);
    }

    /// <summary>Spreads the shown seats evenly around the row's middle, a seat step apart.</summary>
    private static void CentreSeats(Node row)
    {
        // Reads each seat's own flag, not its visibility on screen, so the result is right even
        // while a parent is hidden. Hidden seats keep their last position.
        var shown = row.Children.Where(c => c.Active).ToArray();
        var step = SeatX[1] - SeatX[0];
        // Two seats land on −135 and 135, three on −270, 0 and 270, and four on the SeatX values.
        // Y and Z are kept; with no seat shown nothing happens.
        for (var i = 0; i < shown.Length; i++)
            shown[i].LocalPosition = shown[i].LocalPosition with { X = (i - (shown.Length - 1) / 2f) * step };
    }

    /// <summary>
    /// Seats differ in name and x position alone. The child names repeat in each seat, so look them
    /// up under the seat and not from the screen's root.
    /// </summary>
    private static void BuildSeat(Node row, int index)
    {
        // SeatX is the starting place; CentreSeats overwrites x as seats are shown.
        var seat = row.Add(new Node($"player_{index}") { LocalPosition = new Vector3(SeatX[index], 0, 0), Size = new Vector2(SeatWidth, SeatHeight) });
        Img(seat, "img_frame", MatchPictures.SeatFrame, 0, 0, SeatWidth, SeatHeight, raycast: false).SliceBorder = new Thickness(48, 48, 48, 48);

        // Holds the skin and the knock-out face at the same size, so both move or scale together.
        var figure = seat.Add(new Node("figure") { LocalPosition = new Vector3(0, 30, 0), Size = new Vector2(200, 200) });
        figure.Add(new Lobby.Skin("skin", 200));
        var ko = Img(figure, "img_face_ko", MatchPictures.FaceKo, 0, 0, 200, 200, raycast: false);
        ko.Active = false;

        Overlay(seat, "obj_shield", MatchPictures.SeatShield);
        Overlay(seat, "obj_power", MatchPictures.SeatPower);
        Overlay(seat, "obj_fog", MatchPictures.SeatFog);
        Overlay(seat, "obj_ice", MatchPictures.SeatIce);

        var nick = Txt(seat, "text_nick", "", 0, 172, 230, 44, 30);
        nick.Bold = true;
        Shell.NodeKit.Nickname(nick);
        // Ink on the white seat card, with a light outline for the moments the card is shaded (attack, knock-out).
        var level = Txt(seat, "text_level", "", 0, 138, 160, 32, 24);
        level.Color = Shell.NodeKit.Ink;
        Shell.NodeKit.Contrasting(level);
        Img(seat, "img_tier", "tier/0", -92, 150, 54, 54, raycast: false).PreserveAspect = true;
        Img(seat, "img_flag", "flag/0", 92, 150, 52, 36, raycast: false);
        Img(seat, "img_team", MatchPictures.Team(0), -92, 96, 44, 44, raycast: false);
        // The icon is a child of its background, so hiding the background hides both.
        var clan = Img(seat, "img_clan", MatchPictures.ClanBg, 92, 96, 44, 44, raycast: false);
        Img(clan, "img_clan_icon", "clan/0", 0, 0, 40, 40, raycast: false);

        Img(seat, "img_hp_bg", MatchPictures.BarBg, 10, -110, 210, 30, raycast: false);
        // Has the same rectangle as the bar behind it. It is filled horizontally, so a lower value
        // is drawn by the fill amount while position and size stay fixed; the shield bar below
        // works alike.
        var fill = Img(seat, "img_hp_fill", MatchPictures.BarYellow, 10, -110, 210, 30, raycast: false);
        fill.FillMethod = FillMethod.Horizontal;
        Img(seat, "img_hp", MatchPictures.Heart, -105, -110, 46, 46, raycast: false);
        var hpText = Txt(seat, "text_hp", "", 10, -110, 210, 30, 24);
        hpText.Outline = true;
        hpText.OutlineColor = Shell.NodeKit.LabelOutline;
        Img(seat, "img_shield_bg", MatchPictures.BarBg, 10, -140, 210, 14, raycast: false);
        var shield = Img(seat, "img_shield_fill", MatchPictures.BarBlue, 10, -140, 210, 14, raycast: false);
        shield.FillMethod = FillMethod.Horizontal;

        Img(seat, "img_glove", "glove/0", -88, -172, 72, 72, raycast: false).PreserveAspect = true;
        // Marks the place of img_glove. The two positions are written separately and must be
        // changed together.
        seat.Add(new Node("tr_glove") { LocalPosition = new Vector3(-88, -172, 0), Size = new Vector2(10, 10) });
        Img(seat, "img_online", MatchPictures.SeatOnline, 105, -178, 22, 22, raycast: false).Color = Color.Green;
        // Empty markers without a picture: one at the centre of the figure, the other 30 above it.
        seat.Add(new Node("tr_damage") { LocalPosition = new Vector3(0, 30, 0), Size = new Vector2(10, 10) });
        seat.Add(new Node("tr_text") { LocalPosition = new Vector3(0, 60, 0), Size = new Vector2(10, 10) });

        Hidden(Img(seat, "obj_trophy", MatchPictures.Trophy, 0, 120, 96, 96, raycast: false));
        Hidden(Img(seat, "obj_myAttackTurn", MatchPictures.AttackTurn, 0, 222, 72, 72, raycast: false));

        Fx(seat, "fx_hurt", MatchPictures.Hit, 220);
        Fx(seat, "fx_heal", MatchPictures.HealFx, 240);
        Fx(seat, "fx_die", MatchPictures.Smoke, 260);
        Fx(seat, "fx_gold", MatchPictures.Spark, 200);
        var shieldFx = Fx(seat, "fx_shield", MatchPictures.Glow, 260);
        shieldFx.Color = new Color(0.4f, 0.75f, 1f, 1f);
        Fx(seat, "fx_ice_potion", MatchPictures.Shine, 220).Color = new Color(0.6f, 0.85f, 1f, 1f);
        Fx(seat, "fx_fog_potion", MatchPictures.Shine, 220).Color = new Color(0.85f, 0.8f, 1f, 1f);
        // Fx centres it on the figure, so the next line moves it to the upper right.
        var emoji = Fx(seat, "fx_emoji", MatchPictures.Emoji(0), 120);
        emoji.LocalPosition = new Vector3(70, 90, 0);

        // Sits on the same spot as btn_ice, over the figure; with both active they would overlap.
        var attack = seat.Add(new Button("btn_attack", MatchPictures.Target) { LocalPosition = new Vector3(0, 30, 0), Size = new Vector2(170, 170) });
        attack.Active = false;
        var iceBtn = seat.Add(new Button("btn_ice", MatchPictures.Item((int)ItemKind.IceOn)) { LocalPosition = new Vector3(0, 30, 0), Size = new Vector2(150, 150) });
        iceBtn.Active = false;

        var speed = seat.Add(new Node("p_speed") { LocalPosition = new Vector3(0, 250, 0), Size = new Vector2(210, 64) });
        Img(speed, "img_speed", MatchPictures.Bubble, 0, 0, 210, 64, raycast: false);
        Txt(speed, "text_speed", "", 0, 4, 200, 50, 30).Color = Color.Black;
        speed.Active = false;

        var chat = seat.Add(new Node("p_chat") { LocalPosition = new Vector3(0, 268, 0), Size = new Vector2(270, 96) });
        Img(chat, "img_chat", MatchPictures.Bubble, 0, 0, 270, 96, raycast: false);
        var chatText = Txt(chat, "text_chat", "", 0, 6, 250, 80, 26);
        chatText.Color = Color.Black;
        chat.Active = false;

        // The kick button below is a child of the seat and not of this node, so the two are shown
        // and hidden separately.
        var state = seat.Add(new Node("p_state") { LocalPosition = new Vector3(0, -178, 0), Size = new Vector2(200, 40) });
        Hidden(Img(state, "obj_ready_glow", MatchPictures.Glow, 0, 0, 220, 60, raycast: false));
        Txt(state, "text_state", "", 0, 0, 200, 40, 26).Outline = true;
        var kick = seat.Add(new Button("btn_kick", MatchPictures.Close) { LocalPosition = new Vector3(100, 182, 0), Size = new Vector2(52, 52) });
        kick.Active = false;
        state.Active = false;

        // Each seat starts hidden; activating it is also what triggers the centring.
        seat.Active = false;
    }

    private static void BuildBells(Node cam)
    {
        var root = cam.Add(new Node("bell_root") { LocalPosition = new Vector3(0, BellY, 0), Size = new Vector2(340, 340) });
        root.Add(new Node("bell_anchor") { Size = new Vector2(10, 10) });
        Fx(root, "fx_bell", MatchPictures.Rays, 420);
        foreach (var name in new[] { "btn_bell_online", "btn_bell_offline", "btn_bell_tutorial" })
        {
            // The three bells share one spot and differ by name alone. Each needs both flags set,
            // Active to be seen and Interactable to be pressed.
            var b = root.Add(new Button(name, MatchPictures.Bell) { Size = new Vector2(300, 300) });
            b.Active = false;
            b.Interactable = false;
        }
        // Slightly larger than the bell and a raycast target, so while shown it takes the taps
        // aimed at the bell.
        Hidden(Img(root, "img_bell_ice", MatchPictures.BellIce, 0, 0, 320, 320, raycast: true));
    }

    /// <summary>
    /// The emoji button left of the bell and the strip of the nine emoji it opens above the bells; both hidden
    /// until a match is played.
    /// </summary>
    private static void BuildEmoji(Node cam)
    {
        var button = Shell.NodeKit.IconButton(cam, "btn_match_emoji", MatchPictures.EmojiButton, -400, BellY - 20, 140);
        button.Active = false;
        // A raycast target, so a tap in the gap between two emoji stays on the strip.
        var strip = Img(cam, "p_match_emoji", MatchPictures.Bubble, 0, BellY + 200, 1040, 150, raycast: true);
        strip.SliceBorder = new Thickness(36);
        // X runs from −448 to 448 in steps of 112. The start is 4 × 112, which centres nine
        // buttons; another EmojiCount needs another start value.
        for (var i = 0; i < EmojiCount; i++)
            strip.Add(new Button($"btn_match_emoji_{i}", MatchPictures.Emoji(i)) { LocalPosition = new Vector3(-448 + i * 112, 0, 0), Size = new Vector2(100, 100) });
        strip.Active = false;
    }

    /// <summary>A projectile with its picture, its four looks and its two hit effects, under the layer.</summary>
    public static Node CreateBulletNode(Node layer, string picture)
    {
        // A new projectile shows just its picture: the four looks and both hit effects are created
        // hidden. It starts at the centre of the layer, and the caller places it.
        var b = layer.Add(new Node("bullet") { Size = new Vector2(PictureSize, PictureSize) });
        for (var t = 0; t < 4; t++)
        {
            // LookNames needs an entry for each of the four looks, in the order of the bullet
            // pictures.
            var look = Img(b, Bullet.LookNames[t], MatchPictures.Bullet(t), 0, 0, 120, 120, raycast: false);
            look.Active = false;
        }
        Img(b, "img_fruit", picture, 0, 0, PictureSize, PictureSize, raycast: false).PreserveAspect = true;
        Hidden(Img(b, "hit", MatchPictures.Hit, 0, 0, 200, 200, raycast: false));
        Hidden(Img(b, "critical", MatchPictures.CriticalHit, 0, 0, 260, 260, raycast: false));
        return b;
    }

    /// <summary>
    /// Starts visible at the centre of the layer; moving and removing it is up to the caller.
    /// </summary>
    public static Image CreateCoin(Node layer) => Img(layer, "coin", MatchPictures.Coin, 0, 0, 64, 64, raycast: false);

    /// <summary>
    /// Starts visible at the parent's centre, so a seat marker or a layer both work as parent, with
    /// the position set by the caller.
    /// </summary>
    public static Text CreateFloatingText(Node parent, string content, Color color)
    {
        var t = Txt(parent, "text_float", content, 0, 0, 300, 70, 48);
        t.Color = color;
        t.Bold = true;
        t.Outline = true;
        t.OutlineWidth = 3;
        return t;
    }

    /// <summary>
    /// Centred on the figure and 20 larger on each side, so it surrounds the skin.
    /// </summary>
    private static Image Overlay(Node seat, string name, string key)
    {
        var o = Img(seat, name, key, 0, 30, 240, 240, raycast: false);
        o.Active = false;
        return o;
    }

    /// <summary>
    /// The fixed y of 30 matches the figure's centre in a seat; under the bell root it puts the
    /// effect 30 above the bell's centre. Returned so that callers can tint or move it.
    /// </summary>
    private static Image Fx(Node parent, string name, string key, float size)
    {
        var fx = Img(parent, name, key, 0, 30, size, size, raycast: false);
        fx.Active = false;
        return fx;
    }

    /// <summary>
    /// Returns the node it was given with its type kept, so a node can be created and hidden in one
    /// expression.
    /// </summary>
    private static T Hidden<T>(T node) where T : Node
    {
        node.Active = false;
        return node;
    }

    /// <summary>
    /// The raycast flag has no default, so each caller must decide whether the picture takes taps
    /// or lets them through.
    /// </summary>
    internal static Image Img(Node parent, string name, string key, float x, float y, float w, float h, bool raycast)
    {
        var img = parent.Add(new Image(name, key) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) });
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// Sets no raycast flag, so a text keeps whatever its type starts with.
    /// </summary>
    internal static Text Txt(Node parent, string name, string content, float x, float y, float w, float h, float fontSize) =>
        parent.Add(new Text(name, content) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h), FontSize = fontSize });
}
