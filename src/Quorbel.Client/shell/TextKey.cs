using Quorbel.Engine.Localisation;

namespace Quorbel.Client.Shell;

/// <summary>
/// Marks a text node as showing a localisation key, so a locale change can refill it. With
/// <see cref="Args"/> the key's entry is a composite format filled with them (a count and its unit,
/// a rank, a date), so the refilled text keeps its parts in the new language's order.
/// </summary>
public sealed record TextKey(string Key, string Prefix = "", string Suffix = "", object?[]? Args = null)
{
    public string Render(Localization loc) => Prefix + (Args is null ? loc.TransText(Key) : loc.Format(Key, Args)) + Suffix;

    /// <summary>Sets the text to the key's entry filled with the arguments and keeps the key on it.</summary>
    public static void Show(Engine.Scene.Text text, Localization loc, string key, params object?[] args)
    {
        var tag = new TextKey(key, Args: args.Length == 0 ? null : args);
        text.Tag = tag;
        text.Content = tag.Render(loc);
    }
}
