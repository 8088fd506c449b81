using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// A dressed figure for the shop's preview: every part picture, the base body and the base head share one
/// square canvas, so the figure is the pictures stacked back to front in one rectangle. Kept to this one
/// file so the lobby's figure dresser can take its place.
/// </summary>
public sealed class SkinFigure
{
    /// <summary>Skin keys the figure shows, with the table each one's number indexes.</summary>
    public static readonly IReadOnlyList<string> PartKeys =
        ["wing", "body", "top", "pants", "shoes", "pet", "hair", "face", "acc", "acc_01", "acc_02", "acc_03", "acc_04"];

    /// <summary>The parts shown or hidden with the body (the rest: hair, face and the accessories).</summary>
    private static readonly string[] BodyKeys = ["wing", "body", "top", "pants", "shoes", "pet"];

    private readonly ImageDB images;
    private readonly Dictionary<string, Image> parts = new();

    public SkinFigure(Node parent, ImageDB images, string name, float x, float y, float size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        this.images = images ?? throw new ArgumentNullException(nameof(images));
        Root = parent.Add(new Node(name)).Place(x, y, size, size);
        // Back to front; the four extra accessory slots sit over the first one.
        foreach (var layer in new[] { "wing", "base_body", "body", "shoes", "pants", "top", "base_head", "face", "hair", "acc", "acc_01", "acc_02", "acc_03", "acc_04", "pet" })
        {
            var picture = layer switch
            {
                "base_body" => "figure/base_body",
                "base_head" => "figure/base_head",
                _ => null,
            };
            var image = Root.Add(new Image(ImageName(layer), picture) { RaycastTarget = false, PreserveAspect = true }).Place(0, 0, size, size);
            parts[layer] = image;
        }
    }

    public Node Root { get; }

    public Image img_base_body => parts["base_body"];

    public Image img_base_head => parts["base_head"];

    public Image img_hair => parts["hair"];

    /// <summary>The image of a skin key ("hair", "acc_02" …).</summary>
    public Image Part(string key) => parts.TryGetValue(key, out var image) ? image : throw new ArgumentException($"no figure part \"{key}\"", nameof(key));

    /// <summary>Dresses the figure; with the body hidden only the head's parts change.</summary>
    public void SetSkin(JsonObject skin, bool bodyShown)
    {
        ArgumentNullException.ThrowIfNull(skin);
        foreach (var key in BodyKeys.Append("base_body")) parts[key].Active = bodyShown;
        foreach (var key in PartKeys)
        {
            if (!bodyShown && BodyKeys.Contains(key)) continue;
            SetPart(key, skin.ReadInt(key));
        }
        img_hair.Color = UIManager.StringToColor(skin.ReadString("hair_color"));
        var body = UIManager.StringToColor(skin.ReadString("body_color"));
        img_base_body.Color = body;
        img_base_head.Color = body;
    }

    /// <summary>Puts item <paramref name="n"/> of the key's table on that part; a number past the table shows its first picture.</summary>
    public void SetPart(string key, int n)
    {
        var table = TableOf(key);
        var count = images.SkinTable(table)?.Count ?? 0;
        if (n < 0 || (count > 0 && n >= count)) n = 0;
        Part(key).PictureKey = images.SkinPicture(table, n);
    }

    /// <summary>The picture table of a skin key: the four extra accessory slots use the accessories.</summary>
    public static string TableOf(string key) => key.StartsWith("acc", StringComparison.Ordinal) ? "acc" : key;

    private static string ImageName(string layer) => layer switch
    {
        "acc_01" or "acc_02" or "acc_03" or "acc_04" => "img_acc_sub_" + layer[4..],
        _ => "img_" + layer,
    };
}
