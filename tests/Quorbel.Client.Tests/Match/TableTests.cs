/*
 * Tests the rules of the table: when the open cards show a five, how ShowCard treats closed and
 * malformed messages, which cards CardMessage.Generate may produce, and how AttackDamage turns an
 * attack into a number. Cards are dealt one after another into four slots, with next as the
 * cursor, so the order of deals decides which card gets covered. The generator tests draw many
 * cards from fixed seeds, which makes their counts and tolerances repeatable.
 */
using Quorbel.Client.Match;
using Quorbel.Engine.Randomness;

namespace Quorbel.Client.Tests.Match;

public class TableTests
{
    /// <summary>
    /// The tuple count is the number of cards that carry a kind standing at five: in "two kinds at
    /// five", two cards for kind 0 and one for kind 1 give 3. Where five cards are dealt, the fifth
    /// covers the first. That leaves only two pictures of kind 0 in one row, and completes 3 + 2 in
    /// the other.
    /// </summary>
    public static TheoryData<string, int[][], bool, int> FiveCases => new()
    {
        // name, dealt cards (kinds), five visible, tuple count when marked
        { "3 + 2 of a kind", [[0, 0, 0], [0, 0]], true, 2 },
        { "3 + 3 is six", [[0, 0, 0], [0, 0, 0]], false, 0 },
        { "four of a kind", [[2, 2], [2, 2]], false, 0 },
        { "one card of five", [[4, 4, 4, 4, 4]], true, 1 },
        { "two kinds at five", [[0, 0, 0], [0, 0], [1, 1, 1, 1, 1]], true, 3 },
        { "five spread over four cards", [[3], [3, 3], [3], [3]], true, 4 },
        { "a deal over a slot removes its pictures", [[0, 0, 0], [0, 0], [1], [1], [5]], false, 0 },
        { "a deal over a slot can make a five", [[1], [0, 0, 0], [2], [3], [0, 0]], true, 2 },
    };

    [Theory]
    [MemberData(nameof(FiveCases))]
    public void Fives_are_exactly_five_visible_pictures_of_one_kind(string name, int[][] cards, bool five, int tuple)
    {
        using var f = new MatchFixture();
        f.SeatAndPlay(MatchFixture.Player("me"), MatchFixture.Player("b"));
        foreach (var c in cards) f.Deal(c);
        Assert.True(five == f.Gm.isRight, name);
        // The cursor wraps after four slots, so four cards leave it at 0 and five at 1.
        Assert.Equal(cards.Length % 4, f.Gm.next);
        if (!five) return;

        var marking = f.Host.Start(f.Gm.CO_MarkFive());
        // Marking takes 0.2 s a picture. Two kinds at five mean 10 pictures and 2 s; the extra
        // 0.05 s lets the coroutine finish.
        var marked = f.Gm.result_count.Count(n => n == 5) * 5;
        f.Run(0.2 * marked + 0.05);
        Assert.True(marking.IsDone);
        Assert.Equal(tuple, f.Gm.tuple_count);
        Assert.Equal(marked, f.Gm.brix_cards.Sum(c => c.all_fruits.Count(p => p.isBlue)));
        Assert.All(f.Gm.brix_cards.Where(c => c.isBlue), c => Assert.Equal(Brix_Card.blueColor, c.outline_image.Color));
    }

    [Fact]
    public void A_closed_slot_counts_nothing_and_the_cursor_visits_all_four_slots()
    {
        using var f = new MatchFixture();
        f.SeatAndPlay(MatchFixture.Player("me"), MatchFixture.Player("b"));
        f.Deal(0, 0, 0);
        // A count of 0 closes the card even though types lists two pictures of kind 0. Counting
        // them would make 3 + 2, a false five. The card still uses up slot 1, so the next deal
        // lands in slot 2.
        f.Gm.ShowCard("{\"count\":0,\"types\":[0,0]}");
        Assert.False(f.Gm.brix_cards[1].isOpen);
        Assert.False(f.Gm.isRight);
        Assert.Equal(3, f.Gm.result_count[0]);
        f.Deal(0, 0);
        Assert.True(f.Gm.isRight);
        Assert.Equal(Brix_Card.LastDealt, f.Gm.brix_cards[2].outline_image.Color);
        Assert.Equal(Brix_Card.Grey, f.Gm.brix_cards[0].outline_image.Color);
        f.Deal(1);
        Assert.Equal(0, f.Gm.next);
    }

    [Fact]
    public void A_bad_card_message_changes_nothing()
    {
        using var f = new MatchFixture();
        f.SeatAndPlay(MatchFixture.Player("me"), MatchFixture.Player("b"));
        f.Deal(0, 0, 0);
        // One message cannot be parsed, the other parses but has a count of 9 and no pictures.
        // Neither may move the cursor or alter the counts left by the first card.
        f.Gm.ShowCard("not json");
        f.Gm.ShowCard("{\"count\":9,\"types\":[]}");
        Assert.Equal(1, f.Gm.next);
        Assert.Equal(3, f.Gm.result_count[0]);
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 6)]
    public void Fruit_and_dessert_cards_are_of_one_kind(int cardType, int kinds)
    {
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // The chance callback says yes to every roll, so if these card types had a mixing roll
            // it would show here. The 2000 draws are there to meet every kind at least once.
            var c = CardMessage.Generate(random, cardType, _ => true);
            Assert.InRange(c.Count, 1, 5);
            Assert.Equal(c.Count, c.Types.Count);
            Assert.Single(c.Types.Distinct());
            seen.Add(c.Types[0]);
        }
        Assert.Equal(kinds, seen.Count);
    }

    [Fact]
    public void Gem_cards_are_sometimes_mixed_in_their_last_picture_only()
    {
        var random = new GameRandom(11);
        var rolls = new GameRandom(12);
        int multi = 0, mixed = 0;
        for (var i = 0; i < 20000; i++)
        {
            // The callback receives a chance in percent, hence the factor 100. It rolls on its own
            // generator, apart from the one that draws the pictures.
            var c = CardMessage.Generate(random, 2, p => rolls.NextDouble() * 100 < p);
            Assert.All(c.Types, k => Assert.InRange(k, 0, 3));
            // A single picture has nothing to differ from, so such cards are kept out of the
            // ratio.
            if (c.Count == 1) { Assert.Single(c.Types); continue; }
            multi++;
            Assert.Single(c.Types.Take(c.Count - 1).Distinct());
            // Only the last picture can differ, as the line above has just shown. The expected
            // share is 0.225, accepted between 0.205 and 0.245.
            if (c.Types[^1] != c.Types[0]) mixed++;
        }
        // The 30 % roll redraws the last picture, which lands on another kind 3 times in 4.
        Assert.InRange(mixed / (double)multi, 0.30 * 0.75 - 0.02, 0.30 * 0.75 + 0.02);
    }

    [Fact]
    public void A_card_message_keeps_its_member_order()
    {
        Assert.Equal("{\"count\":3,\"types\":[1,1,2]}", new CardMessage(3, [1, 1, 2]).ToJson());
    }

    /// <summary>
    /// Without power, the damage is half the tuple count times attack, less half the defence: 1 ×
    /// 20 − 5 = 15. A critical hit adds attack times critical, here 30, giving 35. Fractions are
    /// dropped, so 22.5 becomes 22. The result may be negative, as 5 − 15 = -10 shows.
    /// </summary>
    public static TheoryData<int, float, float, bool, bool, int, int, BulletType> DamageCases => new()
    {
        // tuple, attack, critical, critical hit, power, defence → damage, bullet
        { 2, 20, 1.5f, false, false, 10, 15, BulletType.Normal },
        { 1, 20, 1.5f, true, true, 10, 129, BulletType.Ultra },
        { 1, 20, 1.5f, true, false, 10, 35, BulletType.Cri },
        { 1, 20, 1.5f, false, true, 10, 29, BulletType.Power },
        { 1, 10, 0, false, false, 30, -10, BulletType.Normal },
        { 3, 15, 0, false, false, 0, 22, BulletType.Normal },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damage_follows_the_attack_formula(int tuple, float attack, float crit, bool isCrit, bool power, int def, int damage, BulletType type)
    {
        Assert.Equal(damage, AttackDamage.Compute(tuple, attack, crit, isCrit, power, def));
        Assert.Equal(type, AttackDamage.TypeOf(isCrit, power));
    }
}
