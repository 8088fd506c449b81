using Quorbel.Engine.Localisation;
using Quorbel.Engine.Logging;

namespace Quorbel.Engine.Tests.Localisation;

public class LocalizationTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly MemoryLog log = new();
    private readonly Localization loc;

    public LocalizationTests()
    {
        File.WriteAllText(temp.File("ko.json"), """{"k_hello": "안녕", "k_only_ko": "한국어만", "k_empty_en": "비어있음"}""");
        File.WriteAllText(temp.File("en.json"), """{"k_hello": "Hello", "k_empty_en": ""}""");
        File.WriteAllText(temp.File("ja.json"), """{"k_hello": "こんにちは"}""");
        loc = new Localization(new GameLog(log));
        loc.LoadFolder(temp.Path);
    }

    [Theory]
    [InlineData(0, "k_hello", "안녕")]
    [InlineData(1, "k_hello", "Hello")]
    [InlineData(2, "k_hello", "こんにちは")]
    [InlineData(1, "k_only_ko", "한국어만")]
    [InlineData(2, "k_only_ko", "한국어만")]
    [InlineData(1, "k_empty_en", "비어있음")]
    [InlineData(1, "k_nowhere", "k_nowhere")]
    public void TransTextFallsBackToKoreanThenToTheKey(int locale, string key, string expected)
    {
        loc.SelectedLocale = locale;
        Assert.Equal(expected, loc.TransText(key));
    }

    [Fact]
    public void KeysPerLocaleAndBadInput()
    {
        Assert.True(loc.IsInitialized);
        Assert.Equal(new[] { "k_hello", "k_only_ko", "k_empty_en" }, loc.Keys(0));
        Assert.Single(loc.Keys(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => loc.SelectedLocale = 3);
        Assert.False(loc.LoadLocale(1, "{broken"));
        Assert.Equal("Hello", loc.Lookup(1, "k_hello")); // a bad table changes nothing
        Assert.Single(log.Errors);
    }

    [Fact]
    public void ChangingTheLocaleIsAnnounced()
    {
        var seen = new List<int>();
        loc.LocaleChanged += seen.Add;
        loc.SelectedLocale = 2;
        loc.SelectedLocale = 2;
        loc.SelectedLocale = 0;
        Assert.Equal(new[] { 2, 0 }, seen);
    }

    public void Dispose() => temp.Dispose();
}
