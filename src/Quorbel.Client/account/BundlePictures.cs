namespace Quorbel.Client.Account;

/// <summary>
/// Pictures that arrived with the downloaded bundle, by picture key ("bundle/gloves_003"). The renderer
/// looks keys up here before its own art, so a key in an <see cref="ImageDB"/> table draws the
/// downloaded picture. Main thread only.
/// </summary>
public sealed class BundlePictures
{
    public const string KeyPrefix = "bundle/";

    private readonly Dictionary<string, byte[]> pictures = new(StringComparer.Ordinal);

    public int Count => pictures.Count;

    public static string KeyOf(string assetName) => KeyPrefix + assetName;

    /// <summary>Keeps a PNG under the asset's key and gives the key.</summary>
    public string Add(string assetName, byte[] png)
    {
        var key = KeyOf(assetName);
        pictures[key] = png;
        return key;
    }

    public bool TryGet(string key, out byte[] png) => pictures.TryGetValue(key, out png!);
}
