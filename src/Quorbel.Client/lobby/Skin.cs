using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Lobby;

/// <summary>
/// A dressed player figure: the skin part pictures, the base body and the base head stacked in one
/// square (every layer shares the art's canvas and anchor), back to front. Every figure of the game
/// is one of these: the lobby's own figure, the information card, the match seats, ranking rows and
/// the hall of fame. Built empty; <see cref="SetSkin"/> dresses it from a skin object.
/// </summary>
public sealed class Skin : Node
{
    /// <summary>Skin object keys of the accessory slots beside "acc"; all four draw from the accessory table.</summary>
    public static readonly IReadOnlyList<string> SubAccessoryKeys = ["acc_01", "acc_02", "acc_03", "acc_04"];

    public const string BaseBodyPicture = "figure/base_body";
    public const string BaseHeadPicture = "figure/base_head";

    private readonly List<Node> rootBody = new();

    public Skin(string name, float size) : base(name)
    {
        Size = new(size, size);
        // Back to front, as the art stacks them.
        img_wing = Layer("img_wing", body: true);
        img_base_body = Layer("img_base_body", body: true, BaseBodyPicture);
        img_body = Layer("img_body", body: true);
        img_shoes = Layer("img_shoes", body: true);
        img_pants = Layer("img_pants", body: true);
        img_top = Layer("img_top", body: true);
        img_base_head = Layer("img_base_head", body: false, BaseHeadPicture);
        img_face = Layer("img_face", body: false);
        img_hair = Layer("img_hair", body: false);
        img_acc = Layer("img_acc", body: false);
        img_acc_sub_01 = Layer("img_acc_sub_01", body: false);
        img_acc_sub_02 = Layer("img_acc_sub_02", body: false);
        img_acc_sub_03 = Layer("img_acc_sub_03", body: false);
        img_acc_sub_04 = Layer("img_acc_sub_04", body: false);
        img_pet = Layer("img_pet", body: true);
    }

    /// <summary>The body-part layers, shown or hidden together (a head-only portrait hides them).</summary>
    public IReadOnlyList<Node> root_body => rootBody;

    public Image img_base_body { get; }
    public Image img_base_head { get; }
    public Image img_wing { get; }
    public Image img_body { get; }
    public Image img_top { get; }
    public Image img_pants { get; }
    public Image img_shoes { get; }
    public Image img_pet { get; }
    public Image img_hair { get; }
    public Image img_face { get; }
    public Image img_acc { get; }
    public Image img_acc_sub_01 { get; }
    public Image img_acc_sub_02 { get; }
    public Image img_acc_sub_03 { get; }
    public Image img_acc_sub_04 { get; }

    /// <summary>
    /// Dresses the figure: with the body shown every body layer is shown and wing, body, top, pants,
    /// shoes and pet are set; with it hidden those layers are hidden and left as they were. Hair, face,
    /// the accessory and the four sub-accessories are always set. A number outside its table gives the
    /// table's first picture. Hair takes "hair_color"; the base body, base head and the body type take
    /// "body_color" (the art draws them neutral for that); an unreadable colour is transparent black.
    /// </summary>
    public void SetSkin(JsonObject? skin, bool bodyShown, ImageDB images)
    {
        ArgumentNullException.ThrowIfNull(images);
        skin ??= new JsonObject();
        foreach (var n in rootBody) n.SetActive(bodyShown);
        if (bodyShown)
        {
            Dress(img_wing, images, "wing", skin);
            Dress(img_body, images, "body", skin);
            Dress(img_top, images, "top", skin);
            Dress(img_pants, images, "pants", skin);
            Dress(img_shoes, images, "shoes", skin);
            Dress(img_pet, images, "pet", skin);
        }
        Dress(img_hair, images, "hair", skin);
        Dress(img_face, images, "face", skin);
        Dress(img_acc, images, "acc", skin);
        Dress(img_acc_sub_01, images, "acc", skin, "acc_01");
        Dress(img_acc_sub_02, images, "acc", skin, "acc_02");
        Dress(img_acc_sub_03, images, "acc", skin, "acc_03");
        Dress(img_acc_sub_04, images, "acc", skin, "acc_04");

        var hair = UIManager.StringToColor(skin.ReadString("hair_color"));
        var body = UIManager.StringToColor(skin.ReadString("body_color"));
        img_hair.Color = hair;
        img_base_body.Color = body;
        img_base_head.Color = body;
        img_body.Color = body;
    }

    /// <summary>
    /// The picture of a part number: numbers below 0 or not below the table's count become 0. Before the
    /// picture bundle has filled the table, the art's own picture of that number is used.
    /// </summary>
    public static string PicturePart(ImageDB images, string part, int number)
    {
        var count = images.SkinTable(part)?.Count ?? 0;
        if (number < 0 || (count > 0 && number >= count)) number = 0;
        return images.SkinPicture(part, number);
    }

    private static void Dress(Image layer, ImageDB images, string table, JsonObject skin, string? key = null) =>
        layer.PictureKey = PicturePart(images, table, skin.ReadInt(key ?? table));

    private Image Layer(string name, bool body, string? picture = null)
    {
        var img = Add(new Image(name, picture) { Size = Size, RaycastTarget = false, PreserveAspect = true });
        if (body) rootBody.Add(img);
        return img;
    }
}
