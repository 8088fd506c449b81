/*
 * Checks what the server hands a client at startup: the version and price tables, the quest list,
 * the news and download pages, and the zipped picture bundle. Each case gets a server started by
 * InitializeAsync with FixedPictures as its picture source, so the bundle's exact content is
 * known. Two cases start a second server of their own, one with the default pictures and one whose
 * source throws. The client's path runs from data2.json, which names the bundle version, to the
 * bundle address built from that version.
 */
using System.IO.Compression;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Art.Bundle;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Backend;

public sealed class StartupDocumentTests : IAsyncLifetime
{
    private ServerFixture server = null!;

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(o =>
        o.ConfigureServices = s => s.AddSingleton<IBundlePictureSource>(new FixedPictures()));

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Data_json_lets_the_current_client_run_and_has_a_computer_table_per_tier()
    {
        var data = JsonNode.Parse(await server.GetTextAsync("/Quorbel_24/Login/JSON/data.json"))!;

        Assert.InRange((int)data["version"]!, 1, 240318);
        // Assert.All passes on an empty list, so the gold table is first shown to have rows.
        Assert.NotEmpty(data["gold"]!.AsArray());
        Assert.All(data["gold"]!.AsArray(), p => Assert.True((int)p!["price"]! > 0 && (int)p["gold"]! > 0));
        Assert.All(data["gem"]!.AsArray(), p => Assert.True((int)p!["gem"]! > 0));
        var ai = data["ai_level"]!.AsArray();
        // One row per tier, with the tier as index: 0 to 10, where 10 is the tier a new account
        // starts in.
        Assert.Equal(11, ai.Count);
        for (var tier = 0; tier < ai.Count; tier++)
        {
            // Within a tier the range may shrink to a single value. Between tiers only the upper
            // ends must rise strictly; the ranges themselves may overlap.
            Assert.True((double)ai[tier]!["min"]! <= (double)ai[tier]!["max"]!);
            if (tier > 0)
            {
                // Tier 0 is the strongest class and reacts fastest.
                Assert.True((double)ai[tier - 1]!["max"]! < (double)ai[tier]!["max"]!);
            }
        }
    }

    [Fact]
    public async Task Data2_json_carries_the_bundle_version_and_the_same_tables()
    {
        var data = JsonNode.Parse(await server.GetTextAsync("/Quorbel_24/Login/JSON/data2.json"))!;
        var data1 = JsonNode.Parse(await server.GetTextAsync("/Quorbel_24/Login/JSON/data.json"))!;

        Assert.True((uint)data["version"]! >= 1);
        Assert.True(JsonNode.DeepEquals(data1["gold"], data["gold"]));
        Assert.True(JsonNode.DeepEquals(data1["gem"], data["gem"]));
        // The same table goes by "ai_level" in data.json and "ai_skill" in data2.json, so a
        // renamed key in either document breaks this comparison.
        Assert.True(JsonNode.DeepEquals(data1["ai_level"], data["ai_skill"]));
    }

    [Fact]
    public async Task Quest_list_has_every_quest_with_korean_texts()
    {
        var list = JsonNode.Parse(await server.GetTextAsync("/Quorbel_24/Quest/QuestList.json"))!;

        foreach (var (type, count) in new[] { ("DailyQuest", 19), ("MainQuest", 14), ("DailyReward", 29) })
        {
            var entries = list[type]!.AsArray();
            Assert.Equal(count, entries.Count);
            for (var i = 0; i < count; i++)
            {
                var q = entries[i]!;
                // The index stored in a quest must equal its position in the array, so entries
                // can't be reordered or removed without renumbering.
                Assert.Equal(i, (int)q["QuestIdx"]!);
                Assert.Contains((string)q["RewardType"]!, new[] { "gold", "gem", "energy", "gold_key" });
                Assert.True((int)q["RewardValue"]! > 0);
                Assert.False(string.IsNullOrWhiteSpace((string)q["RewardTitle"]!));
                if (type != "DailyReward")
                {
                    Assert.True((int)q["QuestValue"]! > 0);
                    // '가' to '힣' spans the Hangul syllables. One such character is enough, so
                    // digits and Latin letters may stand beside it.
                    Assert.Contains((string)q["Title"]!, t => t is >= '가' and <= '힣');
                    Assert.Contains((string)q["Explain"]!, t => t is >= '가' and <= '힣');
                }
                else
                {
                    // A daily reward has the day number as its title, counted from 1: entry 0 is
                    // day "1" and entry 28 is day "29".
                    Assert.Equal(i + 1, (int)q["Title"]!);
                }
            }
        }
    }

    [Fact]
    public async Task News_and_download_pages_are_served_and_an_operator_file_overrides_the_default()
    {
        Assert.Contains("Quorbel", await server.GetTextAsync("/Quorbel_24/Login/news.php"));
        Assert.Contains("<html", await server.GetTextAsync("/Quorbel_24/SYSTEM/Downloads.php"));
        Assert.Contains("<html", await server.GetTextAsync("/Brix/Downloads.php"));

        // The file is written while the server is running and after the page was already served
        // once, so the news must not be kept from startup or from the first request.
        Directory.CreateDirectory(Path.Combine(server.DataFolder, "content"));
        await File.WriteAllTextAsync(Path.Combine(server.DataFolder, "content", "news.txt"), "오늘은 점검이 있습니다.");

        Assert.Equal("오늘은 점검이 있습니다.", await server.GetTextAsync("/Quorbel_24/Login/news.php"));
    }

    [Fact]
    public async Task News_comes_in_the_readers_language_and_an_operators_news_reaches_every_reader()
    {
        Assert.StartsWith("Welcome to Quorbel!", await server.GetTextAsync("/Quorbel_24/Login/news.php?lang=en"));
        Assert.StartsWith("Quorbelへようこそ", await server.GetTextAsync("/Quorbel_24/Login/news.php?lang=ja"));
        var korean = await server.GetTextAsync("/Quorbel_24/Login/news.php");
        // A language without a text of its own gets the Korean default, and so does a value shaped
        // like a path: it must not select a file.
        foreach (var other in new[] { "ko", "de", "../news", "en/../../x" })
            Assert.Equal(korean, await server.GetTextAsync("/Quorbel_24/Login/news.php?lang=" + Uri.EscapeDataString(other)));

        var content = Directory.CreateDirectory(Path.Combine(server.DataFolder, "content")).FullName;
        await File.WriteAllTextAsync(Path.Combine(content, "news.txt"), "오늘은 점검이 있습니다.");
        // The order of choice is the operator's file for the language, then the operator's general
        // file, then the built-in text. So news.txt replaces even the built-in English news, and
        // news.en.txt then wins for English only, while Japanese stays with news.txt.
        Assert.Equal("오늘은 점검이 있습니다.", await server.GetTextAsync("/Quorbel_24/Login/news.php?lang=en"));
        await File.WriteAllTextAsync(Path.Combine(content, "news.en.txt"), "Maintenance today.");
        Assert.Equal("Maintenance today.", await server.GetTextAsync("/Quorbel_24/Login/news.php?lang=en"));
        Assert.Equal("오늘은 점검이 있습니다.", await server.GetTextAsync("/Quorbel_24/Login/news.php?lang=ja"));
    }

    [Fact]
    public async Task Picture_bundle_of_the_current_version_lists_pictures_in_bundle_order()
    {
        // The version is read from data2.json, as the bundle is served only under its current
        // number; the next number up must give 404.
        var version = (uint)JsonNode.Parse(await server.GetTextAsync("/Quorbel_24/Login/JSON/data2.json"))!["version"]!;

        using var response = await server.Http.GetAsync($"storage/bundle/{version}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var zip = new ZipArchive(await response.Content.ReadAsStreamAsync());

        // Compares order as well as names, and shows that ".png" is added to the names the source
        // gives.
        Assert.Equal(new[] { "gloves_00.png", "gloves_01.png", "hair_00.png", "top_00.png" }, zip.Entries.Select(e => e.FullName));
        // Entry 1 is gloves_01, whose bytes end in 1. Content stored under a neighbour's name
        // would therefore be noticed.
        using var first = zip.Entries[1].Open();
        using var copy = new MemoryStream();
        first.CopyTo(copy);
        Assert.Equal(FixedPictures.Png(1), copy.ToArray());

        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync($"storage/bundle/{version + 1}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("storage/bundle/..%2Fsigning.key")).StatusCode);
    }

    [Fact]
    public async Task The_default_bundle_holds_the_drawn_gloves_and_skin_parts_in_kind_and_item_order()
    {
        // Started without FixedPictures, so the bundle comes from the server's default pictures.
        await using var plain = await ServerFixture.StartAsync();

        using var response = await plain.Http.GetAsync("storage/bundle/1");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var zip = new ZipArchive(await response.Content.ReadAsStreamAsync());

        var names = zip.Entries.Select(e => e.FullName).ToList();
        Assert.Equal("gloves_000.png", names[0]);
        var words = new[] { "gloves", "acc", "body", "face", "hair", "pants", "shoes", "top", "wing", "pet" };
        // Maps each name to the position of the first word it contains, or -1 if it contains none.
        // The positions must never fall along the bundle, and all ten kinds must occur.
        var kinds = names.Select(n => Array.FindIndex(words, w => n.Contains(w))).ToList();
        Assert.DoesNotContain(-1, kinds);
        Assert.Equal(kinds.OrderBy(k => k), kinds);
        Assert.Equal(words.Length, kinds.Distinct().Count());
        // The group is the name up to its last underscore, so "gloves_000.png" belongs to
        // "gloves". Ordinal order matches number order only while the numbers are padded to equal
        // length: "009" comes before "010", but "10" would come before "9".
        foreach (var kind in names.GroupBy(n => n[..n.LastIndexOf('_')]))
        {
            Assert.Equal(kind.OrderBy(n => n, StringComparer.Ordinal), kind);
        }
        using var png = zip.Entries[0].Open();
        var header = new byte[8];
        // A decompressing stream may return fewer bytes than asked for; ReadExactly reads on until
        // all eight are there, or throws.
        png.ReadExactly(header);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, header);
    }

    [Fact]
    public async Task A_failure_inside_the_server_is_logged_and_answered_500()
    {
        await using var broken = await ServerFixture.StartAsync(o =>
            o.ConfigureServices = s => s.AddSingleton<IBundlePictureSource>(new BrokenPictures()));

        using var response = await broken.Http.GetAsync("storage/bundle/1");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // The client sees only the word "error"; the exception's message goes to the log.
        Assert.Equal("error", await response.Content.ReadAsStringAsync());
        Assert.Contains(broken.Logs.Lines, l => l.StartsWith("Error") && l.Contains("picture art is broken"));
    }

    private sealed class FixedPictures : IBundlePictureSource
    {
        /// <summary>
        /// Not a drawable image, only a short header with n as its last byte, which keeps the
        /// pictures apart. The server has to pass the bytes on without decoding them.
        /// </summary>
        public static byte[] Png(int n) => new byte[] { 0x89, 0x50, 0x4E, 0x47, (byte)n };

        public IReadOnlyList<NamedPicture> BundlePictures() => new[]
        {
            new NamedPicture("gloves_00", Png(0)),
            new NamedPicture("gloves_01", Png(1)),
            new NamedPicture("hair_00", Png(2)),
            new NamedPicture("top_00", Png(3)),
        };
    }

    /// <summary>
    /// Throws when the pictures are asked for and not when it is constructed, so the server can
    /// start and the failure falls within a request.
    /// </summary>
    private sealed class BrokenPictures : IBundlePictureSource
    {
        public IReadOnlyList<NamedPicture> BundlePictures() => throw new InvalidOperationException("picture art is broken");
    }
}
