namespace Quorbel.Client.Account;

/// <summary>
/// Picture and name tables that profile and item numbers index. The scene-set tables come filled
/// with the screen design's pictures; the glove and skin-part tables start empty and are filled by
/// the picture bundle loader when it finishes.
/// </summary>
public sealed class ImageDB
{
    public const int FlagCount = 16;
    public const int TierCount = 11;
    public const int EmojiCount = 9;
    public const int ClanIconCount = 16;

    /// <summary>Skin part words as they appear in a skin record and in the bundle's picture names.</summary>
    public static readonly IReadOnlyList<string> SkinParts = ["acc", "body", "face", "hair", "pants", "shoes", "top", "wing", "pet"];

    public ImageDB()
    {
        for (var i = 0; i < FlagCount; i++) flags.Add($"flag/{i}");
        for (var i = 0; i < TierCount; i++)
        {
            tier.Add($"tier/{i}");
            tier_name.Add($"k_tier_{i:00}");
        }
        for (var i = 0; i < EmojiCount; i++) emoji.Add($"emoji/{i}");
        for (var i = 0; i < ClanIconCount; i++) clan_icon.Add($"clan/{i}");
    }

    /// <summary>A table with a given number of tier badges (the clamp follows the badge count).</summary>
    public static ImageDB WithTierCount(int count)
    {
        var db = new ImageDB();
        db.tier.Clear();
        db.tier_name.Clear();
        for (var i = 0; i < count; i++)
        {
            db.tier.Add($"tier/{i}");
            db.tier_name.Add($"k_tier_{i:00}");
        }
        return db;
    }

    public readonly List<string> flags = new();
    public readonly List<string> glove = new();
    public readonly List<string> tier = new();
    public readonly List<string> tier_name = new();
    public readonly List<string> acc = new();
    public readonly List<string> body = new();
    public readonly List<string> face = new();
    public readonly List<string> hair = new();
    public readonly List<string> pants = new();
    public readonly List<string> shoes = new();
    public readonly List<string> top = new();
    public readonly List<string> wing = new();
    public readonly List<string> pet = new();
    public readonly List<string> emoji = new();
    public readonly List<string> clan_icon = new();

    /// <summary>The skin-part table for a part word, or null for an unknown word.</summary>
    public List<string>? SkinTable(string part) => part switch
    {
        "acc" => acc,
        "body" => body,
        "face" => face,
        "hair" => hair,
        "pants" => pants,
        "shoes" => shoes,
        "top" => top,
        "wing" => wing,
        "pet" => pet,
        _ => null,
    };

    /// <summary>
    /// The glove picture of a number. Before the bundle has loaded, the table is empty; the number
    /// then names the bundle picture directly so a match can still show its gloves.
    /// </summary>
    public string GlovePicture(int n) => n >= 0 && n < glove.Count ? glove[n] : $"glove/{Math.Max(0, n)}";

    /// <summary>The picture of a skin part number, with the same fallback to the bundle name.</summary>
    public string SkinPicture(string part, int n)
    {
        var table = SkinTable(part);
        return table is not null && n >= 0 && n < table.Count ? table[n] : $"skin/{part}/{Math.Max(0, n)}";
    }

    public string FlagPicture(int n) => Pick(flags, n, "flag/0");

    public string TierPicture(int n) => Pick(tier, n, "tier/0");

    public string EmojiPicture(int n) => Pick(emoji, n, "emoji/0");

    public string ClanIconPicture(int n) => Pick(clan_icon, n, "clan/0");

    private static string Pick(List<string> list, int n, string fallback) =>
        list.Count == 0 ? fallback : list[Math.Clamp(n, 0, list.Count - 1)];
}
