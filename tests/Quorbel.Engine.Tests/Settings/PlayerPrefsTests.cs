/*
 * Checks that a preferences store keeps typed values through a save and reload, starts empty when
 * its file cannot be used, and refuses NaN. Tests reach the store through Open, so opening the
 * same file name again plays the part of a program restart. xUnit builds a new instance for each
 * test case, which gives each one its own folder and log.
 */
using Quorbel.Engine.Logging;
using Quorbel.Engine.Settings;

namespace Quorbel.Engine.Tests.Settings;

public class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly MemoryLog log = new();

    private PlayerPrefs Open(string name = "profile.json") => new(temp.File(name), new GameLog(log));

    [Fact]
    public void ValuesAndTheirTypesSurviveAReloadFromDisk()
    {
        var prefs = Open();
        prefs.SetInt("flag", 7);
        prefs.SetFloat("fx", 0.35f);
        prefs.SetString("nick", "철수 \"quoted\"");
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        prefs.Save();

        var again = Open();
        Assert.Equal(7, again.GetInt("flag"));
        Assert.Equal(0.35f, again.GetFloat("fx"));
        Assert.Equal("철수 \"quoted\"", again.GetString("nick"));
        Assert.False(again.HasKey("gone"));
        // types are kept: an int is not readable as a float or string
        Assert.Equal(-1f, again.GetFloat("flag", -1f));
        // A type mismatch behaves like a missing key: the caller's default comes back, with no
        // exception and nothing logged.
        Assert.Equal("none", again.GetString("flag", "none"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void UnsavedChangesAreNotOnDiskAndDeleteAllIsSavedToo()
    {
        var prefs = Open();
        prefs.SetInt("vibe", 0);
        // A second store sees only what Save has written. The value 0 matters too, since HasKey
        // must report presence and not a non-zero value.
        Assert.False(Open().HasKey("vibe"));
        prefs.Save();
        Assert.True(Open().HasKey("vibe"));
        prefs.DeleteAll();
        prefs.Save();
        Assert.Empty(Open().Keys);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"flag\": 3}")]
    [InlineData("{\"flag\": {\"long\": 3}}")]
    [InlineData("")]
    public void ACorruptFileIsLoggedKeptAsideAndStartsEmpty(string contents)
    {
        File.WriteAllText(temp.File("profile.json"), contents);
        var prefs = Open();
        // One bad entry rejects the whole file: {"flag": 3} is valid JSON, yet no key is taken
        // from it.
        Assert.Empty(prefs.Keys);
        Assert.Single(log.Errors);
        Assert.Equal(contents, File.ReadAllText(temp.File("profile.json.corrupt")));
        // The store must stay usable after the failure, so a save has to write a file that loads
        // again.
        prefs.SetInt("flag", 1);
        prefs.Save();
        Assert.Equal(1, Open().GetInt("flag"));
    }

    [Fact]
    public void SavingLeavesNoTemporaryFilesBehind()
    {
        var prefs = Open();
        for (var i = 0; i < 5; i++) { prefs.SetInt("n", i); prefs.Save(); }
        Assert.Equal(new[] { "profile.json" }, Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void NonFiniteFloatsAreRefused()
    {
        var prefs = Open();
        Assert.Throws<ArgumentOutOfRangeException>(() => prefs.SetFloat("fx", float.NaN));
        // The refused value must not leave a half-made key behind.
        Assert.False(prefs.HasKey("fx"));
    }

    public void Dispose() => temp.Dispose();
}
