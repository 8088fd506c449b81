using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// A colour picker: a grid of swatches (hues across, pale to deep down, and a grey column on the right)
/// over one pointer area. Pressing or dragging moves the marker to the swatch under the pointer;
/// releasing reports the picked colour.
/// </summary>
public sealed class ColorPicker
{
    public const int HueColumns = 12;
    public const int Columns = HueColumns + 1;
    public const int Rows = 7;

    public ColorPicker(Node parent, string name, float x, float y, float w, float h)
    {
        Area = parent.Add(new PointerArea(name)).Place(x, y, w, h);
        Area.RaycastTarget = true;
        cellW = w / Columns;
        cellH = h / Rows;
        for (var row = 0; row < Rows; row++)
        for (var col = 0; col < Columns; col++)
        {
            var cell = Area.Add(new Image($"cell_{col}_{row}")).Place(CellX(col), CellY(row), cellW - 6, cellH - 6);
            cell.Color = SwatchColor(col, row);
            cell.Shape = ImageShape.RoundedRectangle;
            cell.CornerRadius = 10;
        }
        marker = Area.Add(new Image("marker", "ui/tile_selected")).Place(CellX(0), CellY(0), cellW + 8, cellH + 8);
        marker.SliceBorder = new Thickness(20);
        marker.RaycastTarget = false;
        // The frame is a filled tile: the picked colour is drawn again inside it, so the frame never hides it.
        markerSwatch = marker.Add(new Image("marker_swatch")).Place(0, 0, cellW - 22, cellH - 22);
        markerSwatch.Shape = ImageShape.RoundedRectangle;
        markerSwatch.CornerRadius = 8;
        markerSwatch.RaycastTarget = false;
        markerSwatch.Color = Color;
        Area.Pressed += Pick;
        Area.Dragged += Pick;
        Area.Released += p =>
        {
            Pick(p);
            Released?.Invoke();
        };
    }

    private readonly float cellW;
    private readonly float cellH;
    private readonly Image marker;
    private readonly Image markerSwatch;

    /// <summary>The pointer area that takes presses ("fcp").</summary>
    public PointerArea Area { get; }

    /// <summary>The picked colour (opaque).</summary>
    public Color Color { get; private set; } = Color.White;

    /// <summary>The pointer was released over the picker (the pick is final).</summary>
    public event Action? Released;

    /// <summary>Six hex digits, upper case, of the picked colour's red, green and blue.</summary>
    public string Hex => Color.ToHexRgb();

    /// <summary>The swatch's colour: hue columns go from pale (top) through full to dark (bottom); the last column is grey.</summary>
    public static Color SwatchColor(int col, int row)
    {
        var t = row / (float)(Rows - 1);
        if (col >= HueColumns)
        {
            var v = 1f - t;
            return new Color(v, v, v, 1f);
        }
        var hue = col * 360f / HueColumns;
        var (s, val) = t <= 0.5f ? (0.2f + 0.8f * (t / 0.5f), 1f) : (1f, 1f - 0.7f * ((t - 0.5f) / 0.5f));
        return FromHsv(hue, s, val);
    }

    /// <summary>Shows a colour as picked: the marker goes to the nearest swatch.</summary>
    public void SetColor(Color color)
    {
        Color = new Color(color.R, color.G, color.B, 1f);
        var best = (col: 0, row: 0, d: float.MaxValue);
        for (var row = 0; row < Rows; row++)
        for (var col = 0; col < Columns; col++)
        {
            var s = SwatchColor(col, row);
            var d = Sq(s.R - color.R) + Sq(s.G - color.G) + Sq(s.B - color.B);
            if (d < best.d) best = (col, row, d);
        }
        marker.LocalPosition = new Vector3(CellX(best.col), CellY(best.row), 0);
        markerSwatch.Color = Color;
    }

    private void Pick(Vector2 local)
    {
        var col = Math.Clamp((int)((local.X + Area.Size.X / 2) / cellW), 0, Columns - 1);
        var row = Math.Clamp((int)((Area.Size.Y / 2 - local.Y) / cellH), 0, Rows - 1);
        Color = SwatchColor(col, row);
        marker.LocalPosition = new Vector3(CellX(col), CellY(row), 0);
        markerSwatch.Color = Color;
    }

    private float CellX(int col) => -Area.Size.X / 2 + cellW * (col + 0.5f);

    private float CellY(int row) => Area.Size.Y / 2 - cellH * (row + 0.5f);

    private static float Sq(float v) => v * v;

    private static Color FromHsv(float hue, float s, float v)
    {
        var c = v * s;
        var h = hue / 60f;
        var x = c * (1 - MathF.Abs(h % 2 - 1));
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        var m = v - c;
        return new Color(r + m, g + m, b + m, 1f);
    }
}
