/*
 * Checks small lobby, account and shell rules by calling one method per test and comparing its
 * result with a row of inputs. Most of those methods are static and need no screen; the news and
 * tier tests first build a settings store or a player record, because their rule reads or writes
 * it. The random source of the nonce test is a queue of prepared bytes, so its outcome is fixed.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Settings;

namespace Quorbel.Client.Tests.Lobby;

public sealed class LobbyRulesTests
{
    /// <summary>
    /// A document version of 0 is lower than any client in the rows and asks for no update; only
    /// 240319 against 240318 does.
    /// </summary>
    [Theory]
    [InlineData(240318, 240318, false)]
    [InlineData(240318, 240319, true)]
    [InlineData(240318, 0, false)]
    public void Update_panel_only_for_a_client_older_than_the_document(int client, int document, bool needed) =>
        Assert.Equal(needed, LobbyManager.NeedsUpdate(client, new JsonObject { ["version"] = document }));

    [Theory]
    [InlineData(true, null, true, 0)]   // a new day marks the news unread even after an earlier opening
    [InlineData(true, 1, true, 0)]
    [InlineData(false, null, true, null)] // never opened
    [InlineData(false, 1, false, 1)]    // opened, no new day
    [InlineData(false, 0, true, 0)]
    public void News_dot(bool isToday, int? stored, bool shown, int? storedAfter)
    {
        var settings = new PlayerPrefs(null, new GameLog());
        if (stored is { } s) settings.SetInt(News.NotifyKey, s);
        // ShowDot has to run before the key is read back, because it can write it: with a new day
        // and a stored 1 it returns true and leaves 0. A null row leaves the key absent, which
        // HasKey tells apart from a stored 0.
        Assert.Equal(shown, News.ShowDot(isToday, settings));
        Assert.Equal(storedAfter, settings.HasKey(News.NotifyKey) ? settings.GetInt(News.NotifyKey) : null);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 1)]
    [InlineData(15, 1)]
    public void Flag_selects_the_locale(int flag, int locale) => Assert.Equal(locale, LanguageManager.LocaleOfFlag(flag));

    /// <summary>
    /// Badge indexes start at 0, so 11 badges cap tier 99 at 10. The class is the letter at that
    /// place in the alphabet, with A for 1: 10 gives J.
    /// </summary>
    [Theory]
    [InlineData(99, 10, 9, "I")]
    [InlineData(99, 11, 10, "J")]
    [InlineData(5, 11, 5, "E")]
    public void Tier_past_the_badges_takes_the_last_badge_and_its_class(int tier, int badges, int clamped, string cls)
    {
        var db = new DBManager(ImageDB.WithTierCount(badges));
        Assert.True(db.InitDBSetup(new JsonObject { ["id"] = "u", ["tier"] = tier, ["level"] = 3, ["exp"] = 120 }.ToJsonString()));
        Assert.Equal(clamped, db.tier);
        Assert.Equal(cls, db.my_class);
    }

    [Theory]
    [InlineData("gloves_top_003", "gloves")]
    [InlineData("top_002", "top")]
    [InlineData("acc_wing", "acc")]
    [InlineData("hat", null)]
    public void Bundle_names_choose_their_table_by_the_first_word(string name, string? word) =>
        Assert.Equal(word, LoadDB.TableWordOf(name));

    /// <summary>
    /// 42.25 lies exactly halfway and goes up to 42.3; rounding half to even would give 42.2.
    /// </summary>
    [Theory]
    [InlineData(0, "0.0%")]
    [InlineData(42.25, "42.3%")]
    [InlineData(100, "100.0%")]
    public void Download_percentage_text(double percent, string text) => Assert.Equal(text, LoadDB.PercentText(percent));

    [Theory]
    [InlineData("One or more errors occurred. (The given password is invalid. [ Password should be at least 6 characters ])", "k_fault_message_06")]
    [InlineData("One or more errors occurred. (The given password is invalid.)", "k_fault_message_06")]
    [InlineData("One or more errors occurred. (The email address is already in use by another account.)", "k_fault_message_07")]
    [InlineData("The email address is badly formatted.", "k_fault_message_08")] // unwrapped: no exact match
    [InlineData(null, "k_fault_message_08")]
    public void Fault_messages_match_exactly(string? message, string key) => Assert.Equal(key, FaultMessages.KeyFor(message));

    [Fact]
    public void Apple_nonce_uses_only_bytes_below_64()
    {
        // Even places hold 200, odd places their index modulo 64. Skipping 200 makes the first
        // accepted byte 1, hence NonceCharacters[1]; folding it with modulo 64 would give index 8
        // instead.
        var bytes = new Queue<byte>(Enumerable.Range(0, 200).Select(i => (byte)(i % 2 == 0 ? 200 : i % 64)));
        var nonce = LoginApple.GenerateRawNonce(n => Enumerable.Range(0, n).Select(_ => bytes.Dequeue()).ToArray());
        Assert.Equal(32, nonce.Length);
        Assert.Equal(LoginApple.NonceCharacters[1], nonce[0]);
        Assert.All(nonce, c => Assert.Contains(c, LoginApple.NonceCharacters));
        Assert.Equal(64, LoginApple.Sha256Hex(nonce).Length);
    }
}
