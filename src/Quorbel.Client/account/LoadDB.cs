using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Web;

namespace Quorbel.Client.Account;

/// <summary>
/// The picture bundle loader: reads "data2.json", downloads the bundle of gloves and skin parts (cached
/// by version in the user's data folder) and files every picture into its <see cref="ImageDB"/> table by
/// the first kind word its name holds. A picture's position in its table is its item number.
/// </summary>
public sealed class LoadDB
{
    public const string Data2Path = "/Quorbel_24/Login/JSON/data2.json";

    /// <summary>Kind words in the order they are tried; the first one a name contains wins.</summary>
    public static readonly IReadOnlyList<string> TableWords = ["gloves", "acc", "body", "face", "hair", "pants", "shoes", "top", "wing", "pet"];

    /// <summary>How many pictures are loaded per frame.</summary>
    public const int PicturesPerFrame = 8;

    private readonly ClientApp app;
    private readonly Node owner;

    public LoadDB(ClientApp app, Node owner, Slider slider_progress, Text text_progress)
    {
        this.app = app;
        this.owner = owner;
        this.slider_progress = slider_progress;
        this.text_progress = text_progress;
    }

    public Slider slider_progress { get; }

    public Text text_progress { get; }

    /// <summary>The picture bundle's version from "data2.json".</summary>
    public uint version { get; private set; }

    /// <summary>True once the bundle has been filed into the tables.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The table word a bundle asset name belongs to, or null when it holds none.</summary>
    public static string? TableWordOf(string assetName)
    {
        foreach (var word in TableWords)
            if (assetName.Contains(word, StringComparison.Ordinal)) return word;
        return null;
    }

    /// <summary>The download percentage text: one decimal, thousands separators, then "%".</summary>
    public static string PercentText(double percent) => percent.ToString("#,0.0", CultureInfo.InvariantCulture) + "%";

    public void Start() => app.Host.Start(CO_GetData(), owner);

    public IEnumerator CO_GetData()
    {
        var ui = app.Get<UIManager>()!;
        ui.OpenLoading();
        var call = app.Backend.Get(Data2Path);
        yield return call;
        if (!call.IsSuccess || call.Json is not JsonObject doc)
        {
            app.Host.Log.LogError("LoadDB: data2.json unavailable: " + (call.Error ?? "not a JSON object"));
            yield break;
        }
        var db = app.DB();
        db.data = doc;
        version = (uint)Math.Max(0, doc.ReadLong("version"));
        if (doc["gold"] is JsonArray gold) db.gold_data = (JsonArray)gold.DeepClone();
        if (doc["gem"] is JsonArray gem) db.gem_data = (JsonArray)gem.DeepClone();
        if (doc["ai_skill"] is JsonArray ai) db.ai_skill = (JsonArray)ai.DeepClone();
        app.Host.Start(CO_GetAssets(), owner);
        ui.CloseLoading();
    }

    public IEnumerator CO_GetAssets()
    {
        var ui = app.Get<UIManager>()!;
        ui.OpenLoading();
        var url = app.Backend.UrlOf($"/storage/bundle/{version}");
        var request = app.Host.Web.GetBytesCached(url, version.ToString(CultureInfo.InvariantCulture), app.BundleCacheFolder());
        while (!request.IsDone)
        {
            ShowDownload(request.Progress * 100);
            yield return null;
        }
        ShowDownload(100);
        if (request.IsSuccess)
        {
            var bytes = request.Bytes;
            app.Host.Start(CO_LoadAssets(bytes), owner);
        }
        ui.CloseLoading();
    }

    public IEnumerator CO_LoadAssets(byte[] bundle)
    {
        List<(string Name, byte[] Png)> assets;
        try
        {
            assets = ReadBundle(bundle);
        }
        catch (InvalidDataException e)
        {
            app.Host.Log.LogError("LoadDB: the picture bundle is unreadable: " + e.Message);
            yield break;
        }
        var images = app.ImageDb();
        slider_progress.Min = 0;
        slider_progress.Max = assets.Count;
        var done = 0;
        ShowCount(done, assets.Count);
        foreach (var (name, png) in assets)
        {
            if (TableWordOf(name) is { } word && TableFor(images, word) is { } table)
                table.Add(app.Pictures().Add(name, png));
            done++;
            ShowCount(done, assets.Count);
            if (done % PicturesPerFrame == 0) yield return null;
        }
        IsLoaded = true;
        app.Host.Log.Log("Completed");
    }

    /// <summary>The bundle's assets in its own order, named without the ".png" ending.</summary>
    public static List<(string Name, byte[] Png)> ReadBundle(byte[] bundle)
    {
        var list = new List<(string, byte[])>();
        using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            using var stream = entry.Open();
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            list.Add((Path.GetFileNameWithoutExtension(entry.Name), buffer.ToArray()));
        }
        return list;
    }

    public static List<string>? TableFor(ImageDB images, string word) => word == "gloves" ? images.glove : images.SkinTable(word);

    private void ShowDownload(double percent)
    {
        slider_progress.Min = 0;
        slider_progress.Max = 100;
        slider_progress.Value = (float)percent;
        text_progress.Content = PercentText(percent);
    }

    private void ShowCount(int value, int count)
    {
        slider_progress.Value = value;
        text_progress.Content = value + " / " + count;
    }
}
