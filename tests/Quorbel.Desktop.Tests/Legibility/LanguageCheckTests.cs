using Quorbel.Desktop.Legibility;
using Quorbel.Desktop.Rendering;

namespace Quorbel.Desktop.Tests.Legibility;

public class LanguageCheckTests
{
    private static DrawnTextRun Run(string text) => new("Canvas/p/text_x", text, 0, 0, 10, 10, 40, "#000000FF", "#FF00FFFF", "");

    [Theory]
    [InlineData("Daily Rewards", "")]
    [InlineData("デイリークエスト 1位", "")]
    [InlineData("투어", "")]                       // a nickname the player typed
    [InlineData(" 투어 방 Tour", "")]              // a room name, with its own leading space
    [InlineData("투어 님의 승리!", "님의 승리")]   // a nickname inside a fixed Korean text still fails on the fixed words
    [InlineData("1위", "위")]
    [InlineData("2026년 12월 PM 9:02:29", "년 월")]
    public void Only_Hangul_words_outside_the_players_texts_fail(string text, string failing)
    {
        var check = new LanguageCheck(["투어", "투어 방 Tour"]);
        var findings = check.Check("en-x", [Run(text)]);
        if (failing.Length == 0) Assert.Empty(findings);
        else Assert.Contains($"\"{failing}\"", Assert.Single(findings).Problem);
    }
}
