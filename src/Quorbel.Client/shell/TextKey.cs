namespace Quorbel.Client.Shell;

/// <summary>Marks a text node as showing a localisation key, so a locale change can refill it.</summary>
public sealed record TextKey(string Key, string Prefix = "", string Suffix = "");
