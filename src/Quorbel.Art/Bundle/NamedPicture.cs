namespace Quorbel.Art.Bundle;

/// <summary>One picture of the downloadable bundle: its asset name and its PNG bytes.</summary>
public sealed record NamedPicture(string Name, byte[] Png);
