/*
 * Holds the fonts found on this machine against the game's text tables, the server's nickname rule
 * and hand-picked samples, and names the characters left without a glyph. Each test builds its own
 * FontSet from the real font catalogue and disposes it, so results depend on the installed fonts.
 */
using System.Text;
using Quorbel.Client;
using Quorbel.Desktop.Fonts;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quorbel.Desktop.Tests.Fonts;

/// <summary>The machine's font set (after set-up) against everything the game writes and every name a player may pick.</summary>
public class FontSetCoverageTests
{
    private static FontSet Fonts() => new(new FontLocator(new SystemFontConfig()).Locate(null));

    [Fact]
    public void Every_string_of_the_three_tables_has_a_glyph_for_each_character()
    {
        using var fonts = Fonts();
        var loc = new Localization(new GameLog(NullLoggerFactory.Instance));
        loc.LoadEmbedded(typeof(ClientApp).Assembly, Localization.TableName + "/");
        var gaps = new List<string>();
        for (var locale = 0; locale < Localization.LocaleCodes.Count; locale++)
            foreach (var key in loc.Keys(locale))
                if (loc.Lookup(locale, key) is { } text && fonts.MissingGlyphs(text) is { Count: > 0 } missing)
                    gaps.Add($"{Localization.LocaleCodes[locale]} {key}: {string.Concat(missing)}");
        Assert.True(gaps.Count == 0, string.Join("\n", gaps.Take(30)));
    }

    [Fact]
    public void Every_character_the_server_accepts_in_a_nickname_has_a_glyph()
    {
        using var fonts = Fonts();
        // Tries each UTF-16 unit from 0 to 0xFFFF. The rule must refuse surrogate halves, because
        // the Rune constructor below throws on them.
        var allowed = Enumerable.Range(0, 0x10000).Select(c => (char)c).Where(Quorbel.Server.Backend.Accounts.Nickname.IsAllowed).ToArray();
        // Guards against an empty pass: if the rule accepted almost nothing, no glyph could be
        // missing.
        Assert.True(allowed.Length > 18000, $"only {allowed.Length} characters allowed");
        var missing = allowed.Where(c => c != ' ' && !fonts.Covers(new Rune(c))).ToArray();
        Assert.True(missing.Length == 0, $"{missing.Length} accepted characters have no glyph: " + new string(missing.Take(60).ToArray()));
    }

    [Theory]
    [InlineData("가힣ㄱㅎㅏㅣ", "Hangul syllables and jamo")]
    [InlineData("あんアンーヴ・", "kana and the long vowel mark")]
    [InlineData("漢字対戦勝負龍鬱", "kanji")]
    [InlineData("AZaz09!?@#%&*()-_=+[]{};:'\",./\\|~^`$", "ASCII")]
    [InlineData("éüñçßÀÖ", "Latin-1 letters")]
    [InlineData("★☆♥♪→←↑↓※○●◎△▽□■", "symbols of casual nicknames")]
    public void Characters_players_put_in_nicknames_have_glyphs(string sample, string what)
    {
        using var fonts = Fonts();
        Assert.True(fonts.MissingGlyphs(sample).Count == 0, $"{what}: no glyph for {string.Concat(fonts.MissingGlyphs(sample))}");
    }

    [Fact]
    public void A_character_no_face_has_is_reported_once_and_spaces_need_none()
    {
        using var fonts = Fonts();
        var privateUse = new Rune(0xF0000);
        // The private-use character stands twice in the text but is expected once; the space, the
        // line break and the zero-width joiner are not reported.
        Assert.Equal([privateUse], fonts.MissingGlyphs($"가 {privateUse}\n{privateUse}\u200D"));
    }
}
