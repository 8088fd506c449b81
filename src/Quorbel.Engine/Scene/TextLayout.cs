using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>A rich text broken into lines; Size is the widest line by the sum of line heights.</summary>
public sealed record TextLayout(IReadOnlyList<TextLayoutLine> Lines, Vector2 Size);
