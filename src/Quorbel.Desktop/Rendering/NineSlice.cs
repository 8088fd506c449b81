namespace Quorbel.Desktop.Rendering;

/// <summary>
/// Splits a picture and a destination rectangle into the nine pieces of a nine-slice: corners
/// keep their size, edges stretch one way, the middle both. Borders that do not fit the
/// destination shrink in proportion.
/// </summary>
public static class NineSlice
{
    /// <summary>A source rectangle in picture pixels and its destination in local units (y down).</summary>
    public readonly record struct Piece(float SrcX, float SrcY, float SrcW, float SrcH, float X, float Y, float W, float H);

    /// <param name="src">Source picture size in pixels.</param>
    /// <param name="border">Source borders in pixels (left, top, right, bottom).</param>
    /// <param name="destBorderScale">Local units per source border pixel.</param>
    public static List<Piece> Pieces(float srcW, float srcH, (float L, float T, float R, float B) border,
        float x, float y, float w, float h, float destBorderScale = 1f)
    {
        var dl = border.L * destBorderScale;
        var dr = border.R * destBorderScale;
        var dt = border.T * destBorderScale;
        var db = border.B * destBorderScale;
        if (dl + dr > w && dl + dr > 0) { var k = w / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > h && dt + db > 0) { var k = h / (dt + db); dt *= k; db *= k; }
        Span<float> sx = [0, border.L, srcW - border.R, srcW];
        Span<float> sy = [0, border.T, srcH - border.B, srcH];
        Span<float> dx = [x, x + dl, x + w - dr, x + w];
        Span<float> dy = [y, y + dt, y + h - db, y + h];
        var pieces = new List<Piece>(9);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var pw = dx[col + 1] - dx[col];
                var ph = dy[row + 1] - dy[row];
                var qw = sx[col + 1] - sx[col];
                var qh = sy[row + 1] - sy[row];
                if (pw <= 0 || ph <= 0 || qw <= 0 || qh <= 0) continue;
                pieces.Add(new Piece(sx[col], sy[row], qw, qh, dx[col], dy[row], pw, ph));
            }
        return pieces;
    }

    /// <summary>
    /// The border and border scale that draw a rounded rectangle from a disc picture two radii wide. The corners
    /// are the disc's quarters less one pixel row and column, which stay between them so that the edges and
    /// the middle have pixels to stretch; with the whole quarters as borders the middle would be empty.
    /// </summary>
    public static ((float L, float T, float R, float B) Border, float Scale) RoundedRectangle(int discRadius, float cornerRadius, float w, float h)
    {
        var b = discRadius - 1f;
        return ((b, b, b, b), MathF.Min(cornerRadius, MathF.Min(w, h) / 2) / b);
    }
}
