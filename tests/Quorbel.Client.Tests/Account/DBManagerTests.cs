/*
 * Tests the account store: how a JSON record is read into fields, how experience turns into
 * levels, how the tier is limited, and how the player record is put together. InitDBSetup fills
 * the account fields, and InitPlayerData then combines them with the matching entry of shop_glove,
 * so the shop list must be filled before that second call.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Account;

namespace Quorbel.Client.Tests.Account;

public class DBManagerTests
{
    /// <summary>
    /// The number of tier badges sets the highest tier a store accepts, so tests can vary it.
    /// </summary>
    private static DBManager Store(int tiers = ImageDB.TierCount) => new(ImageDB.WithTierCount(tiers));

    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 200)]
    [InlineData(3, 400)]
    [InlineData(10, 3200)]
    public void Experience_needed_per_level(int level, int need) => Assert.Equal(need, DBManager.Cal_NeedExp(level));

    /// <summary>
    /// Level 1 needs 50: 40 + 30 = 70 reaches level 2 with 0 left, not 20. In the last case 650
    /// against a need of 200 leaves more than level 3 asks for, yet only one level is gained.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 30, 2, 0)]
    [InlineData(1, 10, 30, 1, 40)]
    [InlineData(2, 150, 500, 3, 0)]
    public void Experience_over_the_need_raises_one_level_and_is_not_carried(int level, int exp, int gain, int newLevel, int newExp)
    {
        var db = Store();
        db.level = level;
        db.exp = exp;
        // AddExp returns true exactly when the level went up.
        Assert.Equal(newLevel > level, db.AddExp(gain));
        Assert.Equal(newLevel, db.level);
        Assert.Equal(newExp, db.exp);
    }

    /// <summary>
    /// Ten badges make 9 the highest tier, so 99 becomes 9. Tiers 4 and 5 share class E, which is
    /// why tier 10 gives J and not K.
    /// </summary>
    [Theory]
    [InlineData(99, 10, 9, "I")]
    [InlineData(4, 11, 4, "E")]
    [InlineData(5, 11, 5, "E")]
    [InlineData(10, 11, 10, "J")]
    [InlineData(0, 11, 0, "A")]
    public void The_tier_is_clamped_to_the_badges_and_gives_the_class(int tier, int badges, int clamped, string cls)
    {
        var db = Store(badges);
        Assert.True(db.InitDBSetup(new JsonObject { ["id"] = "u1", ["tier"] = tier }.ToJsonString()));
        Assert.Equal(clamped, db.tier);
        Assert.Equal(cls, db.my_class);
    }

    [Fact]
    public void The_account_record_is_read_with_the_record_rules()
    {
        // The values sit on the edges of the reading rules: a flag of 2 is not on, gold stops at
        // int.MaxValue while gpoint keeps its full value, level 7.9 is cut to 7, and "per" fills
        // perfect. Absent fields become null, empty or 0.
        var db = Store();
        var record = new JsonObject
        {
            ["id"] = "u1", ["nick"] = "철수", ["nick_color"] = "#ff0000", ["requestOn"] = 2, ["pushOn"] = 1,
            ["gold"] = 3_000_000_000, ["gpoint"] = 5_000_000_000, ["per"] = 4, ["level"] = 7.9, ["admin"] = true,
            ["skin"] = new JsonObject { ["hair"] = 3 }, ["stats"] = new JsonObject { ["attack"] = 20, ["def"] = 5, ["hp"] = 300, ["critical"] = 1.5 },
        };
        Assert.True(db.InitDBSetup(record.ToJsonString()));
        Assert.False(db.requestOn);
        Assert.True(db.pushOn);
        Assert.NotEqual(3_000_000_000L, db.gold);
        Assert.Equal(int.MaxValue, db.gold);
        Assert.Equal(5_000_000_000L, db.gpoint);
        Assert.Equal(4, db.perfect);
        Assert.Equal(7, db.level);
        Assert.True(db.admin);
        Assert.Equal(3, db.skin["hair"]!.GetValue<int>());
        Assert.Null(db.clan_id);
        Assert.Empty(db.myGood);
        Assert.Equal(0, db.win);
    }

    [Fact]
    public void A_record_that_is_not_json_fails_and_changes_nothing()
    {
        var db = Store();
        db.InitDBSetup("{\"id\":\"u1\",\"gold\":5}");
        Assert.False(db.InitDBSetup("<html>502</html>"));
        // This text is valid JSON but not an object, so it is refused like the HTML page.
        Assert.False(db.InitDBSetup("[1,2]"));
        Assert.Equal("u1", db.id);
        Assert.Equal(5, db.gold);
    }

    [Fact]
    public void The_player_record_adds_the_equipped_gloves_stats_and_keeps_them_when_the_glove_is_unknown()
    {
        var db = Store();
        db.InitDBSetup(new JsonObject
        {
            ["id"] = "u1", ["nick"] = "철수", ["nick_color"] = "#00ff00", ["glove"] = 2, ["level"] = 4, ["tier"] = 3,
            ["stats"] = new JsonObject { ["attack"] = 20, ["def"] = 5, ["hp"] = 300, ["critical"] = 1.5 },
        }.ToJsonString());
        // The first glove has large stats so that choosing by position instead of by idx would
        // show up at once.
        db.shop_glove.Add(new JsonObject { ["idx"] = 1, ["stats"] = new JsonObject { ["att"] = 100, ["def"] = 100, ["hp"] = 100, ["critical"] = 1 } });
        db.shop_glove.Add(new JsonObject { ["idx"] = 2, ["stats"] = new JsonObject { ["att"] = 3, ["def"] = 2, ["hp"] = 50, ["critical"] = 0.25 } });

        db.InitPlayerData();
        var p = db.playerData;
        // The order of the keys is part of the check, not just their presence.
        Assert.Equal(["id", "nick", "flag", "glove", "level", "tier", "speed", "team", "skin", "clan", "attack", "def", "hp", "critical", "ai"],
            p.Select(kv => kv.Key));
        Assert.Equal("<color=#00ff00>철수</color>", p["nick"]!.GetValue<string>());
        // Record plus glove: 20 + 3, 5 + 2, 300 + 50 and 1.5 + 0.25. The glove calls its attack
        // "att" while the account says "attack".
        Assert.Equal(23, p["attack"]!.GetValue<int>());
        Assert.Equal(7, p["def"]!.GetValue<int>());
        Assert.Equal(350, p["hp"]!.GetValue<int>());
        Assert.Equal(1.75, p["critical"]!.GetValue<double>());
        Assert.Equal("none", p["team"]!.GetValue<string>());
        Assert.False(p["ai"]!.GetValue<bool>());

        // No shop entry has idx 9. The combined stats stay as they were, 23 and not the bare 20,
        // while level and glove are still updated.
        db.glove = 9;
        db.level = 5;
        db.InitPlayerData();
        Assert.Equal(23, db.playerData["attack"]!.GetValue<int>());
        Assert.Equal(5, db.playerData["level"]!.GetValue<int>());
        Assert.Equal(9, db.playerData["glove"]!.GetValue<int>());
    }
}
