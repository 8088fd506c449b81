/*
 * Builds a crowded, constantly moving table screen as a drawing load. Build adds the whole node
 * tree under the given root once, then registers per-frame updates that move the hit-point bars,
 * the timer ring and the chat list as functions of the host's clock. Last it starts CO_Busy, which
 * adds sparks on a fixed beat and shakes and shines the cards in turn. The motion follows engine
 * time, not frame count, so a slower machine shows the same movement in fewer steps.
 */
using System.Collections;
using System.Numerics;
using Quorbel.Art;
using Quorbel.Client;
using Quorbel.Client.Shell;
using Quorbel.Engine.Effects;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Desktop.Bench;

/// <summary>
/// A stand-in for the match screen at its busiest, from the same node kinds the match uses: four
/// seats with dressed figures, names, hit-point bars and items; four card slots of up to five
/// pictures with glows; the bell; a clipped chat list of rich text; a timer ring; and a burst of
/// sparks every quarter second with cards being dealt and shaken.
/// </summary>
public sealed class BusyTablePart : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var host = app.Host;
        var effects = new UiEffects(host);
        var screen = root.Add(new Node("p_busy") { Size = new Vector2(1080, 1920) });
        screen.Add(new Image("bg", ArtKeys.BgMatch) { Size = new Vector2(1080, 1920) });
        var table = screen.Add(new Image("table", ArtKeys.Table) { Size = new Vector2(1000, 750), LocalPosition = new Vector3(0, 80, 0) });

        // Positions are relative to the screen's centre with y upwards: two seats above the table,
        // two below.
        var seatSpots = new[] { new Vector2(-330, 700), new Vector2(330, 700), new Vector2(-330, -560), new Vector2(330, -560) };
        for (var s = 0; s < 4; s++)
        {
            var seat = screen.Add(new Image($"seat_{s}", ArtKeys.SeatFrame) { Size = new Vector2(380, 300), LocalPosition = new Vector3(seatSpots[s], 0) });
            var figure = seat.Add(new Node("figure") { Size = new Vector2(200, 200), LocalPosition = new Vector3(-80, 10, 0) });
            foreach (var layer in ArtKeys.FigureLayerOrder)
            {
                // The two base layers have a single picture each; other layers take a skin by seat
                // number, wrapped to the layer's count. With three skins, seat 3 gets (3 + 1) % 3
                // = 1.
                var key = layer switch
                {
                    "base_body" => ArtKeys.FigureBaseBody,
                    "base_head" => ArtKeys.FigureBaseHead,
                    _ => ArtKeys.Skin(layer, (s + 1) % ArtKeys.SkinCount(layer)),
                };
                figure.Add(new Image(layer, key) { Size = new Vector2(200, 200) });
            }
            var nick = seat.Add(new Text("text_nick", $"<color=#FFD84A>Lv.{12 + s}</color> 플레이어{s + 1}") { FontSize = 34, Size = new Vector2(220, 50), LocalPosition = new Vector3(70, 90, 0), Outline = true, OutlineWidth = 3 });
            var hpBg = seat.Add(new Image("hp_bg", ArtKeys.UiBarBg) { Size = new Vector2(200, 30), LocalPosition = new Vector3(70, 30, 0) });
            // Three units smaller than its background on each side, so the background shows as a
            // border.
            var hp = hpBg.Add(new Image("hp", ArtKeys.UiBarRed) { Size = new Vector2(194, 24), FillMethod = FillMethod.Horizontal, FillAmount = 1 });
            var hpText = seat.Add(new Text("text_hp", "1000") { FontSize = 26, Size = new Vector2(200, 40), LocalPosition = new Vector3(70, 30, 0), Shadow = true });
            // The modulo binds first, so the index is i + (s % 4): seat 0 shows items 0 to 2, seat
            // 3 items 3 to 5.
            for (var i = 0; i < 3; i++)
                seat.Add(new Image($"item_{i}", ArtKeys.Item(i + s % 4)) { Size = new Vector2(56, 56), LocalPosition = new Vector3(10 + i * 64, -40, 0) });
            seat.Add(new Image("tier", ArtKeys.Tier(s + 2)) { Size = new Vector2(60, 60), LocalPosition = new Vector3(-150, 110, 0) });
            // The update below needs its own copy: a for loop has one variable for all its
            // closures, which would read 4 once the loop is over.
            var seatIndex = s;
            host.Loop.AddUpdate(() =>
            {
                // Swings between 0 and 1 at a different speed per seat (0.7, 1.0, 1.3 and 1.6
                // radians a second), so the bars drift apart and the number text keeps changing.
                var v = 0.5f + 0.5f * MathF.Sin((float)host.Time * (0.7f + seatIndex * 0.3f));
                hp.FillAmount = v;
                hpText.Content = ((int)(v * 1000)).ToString();
            }, seat);
        }

        var cards = new List<Image>();
        for (var c = 0; c < 4; c++)
        {
            // Slots are 200 wide at a step of 230, which leaves gaps of 30 and centres the row: x
            // is -345, -115, 115 and 345.
            var slot = table.Add(new Image($"slot_{c}", ArtKeys.CardSlot) { Size = new Vector2(200, 280), LocalPosition = new Vector3(-345 + c * 230, 40, 0) });
            var card = slot.Add(new Image("card", ArtKeys.CardFace) { Size = new Vector2(200, 280), ClipChildren = true });
            cards.Add(card);
            // Card c carries c + 1 pictures, so one to four. They zigzag downwards: x alternates
            // between -35 and 35, while y goes 90, 45, 0, -45.
            for (var k = 0; k <= c; k++)
                card.Add(new Image("fruit", ArtKeys.Fruit((c + k) % ArtKeys.FruitCount)) { Size = new Vector2(80), LocalPosition = new Vector3((k % 2 - 0.5f) * 70, 90 - k * 45, 0) });
            effects.Glow(card, new Color(0.4f, 0.7f, 1f, 0.8f), 1.25f);
        }
        var bell = table.Add(new Image("bell", ArtKeys.Bell) { Size = new Vector2(220, 220), LocalPosition = new Vector3(0, -250, 0), PreserveAspect = true });
        effects.Glow(bell);

        var chat = screen.Add(new ScrollRect("sr_chat") { Size = new Vector2(1000, 260), LocalPosition = new Vector3(0, -820, 0) });
        chat.Add(new Image("chat_bg", ArtKeys.UiPanel) { Size = chat.Size, Color = new Color(1, 1, 1, 0.85f) });
        // The pivot sits at the top edge, and y 130 is half the list's height of 260, so the
        // content starts flush with the top of the list.
        var content = chat.Add(new Node("content") { Size = new Vector2(1000, 30 * 44), Pivot = new Vector2(0.5f, 1), LocalPosition = new Vector3(0, 130, 0) });
        chat.Content = content;
        // Rows are placed by their centres, half a row below the top edge: the first at -22, the
        // last at -22 - 29 * 44 = -1298.
        for (var i = 0; i < 30; i++)
            content.Add(new Text($"line_{i}", $"<color=#3366CC>플레이어{i % 4 + 1}</color>: 다섯 개! <size=80%>({i}초 전)</size>") { FontSize = 32, Size = new Vector2(960, 44), Alignment = Alignment.MiddleLeft, Color = Color.FromBytes(60, 40, 30), LocalPosition = new Vector3(0, -22 - i * 44, 0) });

        var ring = screen.Add(new Image("timer", null) { Shape = ImageShape.Ellipse, Size = new Vector2(90, 90), LocalPosition = new Vector3(430, 80, 0), FillMethod = FillMethod.Radial360, FillOrigin = 2, Color = Color.FromBytes(255, 216, 74) });
        host.Loop.AddUpdate(() =>
        {
            // Empties once a second, then jumps back to full.
            ring.FillAmount = 1 - (float)(host.Time % 1.0);
            // Scrolls 40 units a second over the 1320 - 260 = 1060 that don't fit, then jumps back
            // to the top after 26.5 seconds.
            content.LocalPosition = new Vector3(0, 130 + (float)(host.Time * 40 % (30 * 44 - 260)), 0);
        }, screen);
        // Started last because the routine uses the finished card list.
        host.Start(CO_Busy(host, effects, table, cards), screen);
    }

    private static IEnumerator CO_Busy(Engine.Hosting.EngineHost host, UiEffects effects, Node table, List<Image> cards)
    {
        var n = 0;
        // Never ends by itself; the yield at the bottom is what hands control back to the host on
        // each pass.
        while (true)
        {
            // The same spot as the bell's centre, in the table's coordinates.
            effects.Burst(table, new Vector2(0, -250), ArtKeys.FxSpark, 12, 260, 56, 0.7);
            // True on every fourth beat, about once a second. Dividing by 4 first steps through
            // the cards in order: n = 0, 4, 8, 12 pick cards 0 to 3, and 16 starts again at 0.
            if (n % 4 == 0)
            {
                var card = cards[n / 4 % cards.Count];
                host.Tweens.PunchRotation(card, 12, 0.4);
                effects.Shine(card, 0.6);
            }
            n++;
            yield return Wait.Seconds(0.25);
        }
    }
}
