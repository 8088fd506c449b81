using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Logging;

namespace Quorbel.Client.Tests.Shell;

public sealed class NoticeTextTests
{
    private readonly MemoryLog log = new();
    private readonly Localization loc;
    private readonly NoticeText notices;

    public NoticeTextTests()
    {
        loc = new Localization(new GameLog(log));
        loc.LoadEmbedded(typeof(ClientApp).Assembly, "GoogleTable/");
        notices = new NoticeText(loc);
    }

    // Names with the characters that could confuse a pattern: spaces, brackets, dots, markup.
    private static readonly object[] Names = ["<color=#ff0000>김 철수</color>", "[별.빛] 클랜"];

    [Fact]
    public void Every_notice_written_in_Korean_reads_in_each_language_with_its_names()
    {
        foreach (var key in NoticeText.Keys)
        {
            var written = notices.Written(key, Names);
            Assert.DoesNotContain("{", written);
            Assert.Equal(written, notices.In(Localization.Korean, written));
            foreach (var locale in new[] { Localization.English, Localization.Japanese })
            {
                var shown = notices.In(locale, written);
                Assert.Equal(loc.FormatIn(locale, key, Names), shown);
                Assert.NotEqual(written, shown);
            }
        }
        Assert.Empty(log.Errors);
    }

    [Theory]
    // The texts the server writes when it hands a deleted master's clan over.
    [InlineData("[별빛] 의 새로운 소식입니다!", "News from [별빛]!")]
    [InlineData("수아님이 클랜 마스터가 되었습니다", "수아 is now the clan master.")]
    // A player's own words, and a text that only looks like a notice, stay as written.
    [InlineData("같이 해요! 님이 클랜에서", "같이 해요! 님이 클랜에서")]
    [InlineData("[별빛] 의 새로운 소식입니다!!", "[별빛] 의 새로운 소식입니다!!")]
    [InlineData("", "")]
    public void Stored_texts_are_recognised_whole_or_not_at_all(string stored, string english)
    {
        Assert.Equal(english, notices.In(Localization.English, stored));
        loc.SelectedLocale = Localization.English;
        Assert.Equal(english, notices.Shown(stored));
    }
}
