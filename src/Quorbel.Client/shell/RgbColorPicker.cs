using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// A colour picker with exact values: a preview swatch and three bars for red, green and blue. Dragging a bar sets
/// the colour and raises <see cref="ColorSet"/>; <see cref="SetColor"/> moves the bars without it, so the
/// caller decides when a programmatic change counts as a pick.
/// </summary>
public sealed class RgbColorPicker
{
    private readonly Slider[] bars = new Slider[3];

    public RgbColorPicker(Node parent, string name, float x, float y, float w)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Root = parent.Add(new Node(name)).Place(x, y, w, 320);
        img_color = Root.Add(new Image("img_color") { Shape = ImageShape.RoundedRectangle, CornerRadius = 18 }).Place(0, 110, 160, 90);
        string[] names = ["slider_r", "slider_g", "slider_b"];
        Color[] tints = [Color.FromBytes(235, 70, 70), Color.FromBytes(70, 200, 90), Color.FromBytes(70, 120, 235)];
        for (var i = 0; i < 3; i++)
        {
            var bar = Root.Add(new Slider(names[i])).Place(0, 20 - i * 80, w - 40, 48);
            bar.Min = 0;
            bar.Max = 255;
            bar.WholeNumbers = true;
            bar.Add(new Image("track", "ui/slider_track") { SliceBorder = new Thickness(20), RaycastTarget = true }).Place(0, 0, w - 40, 36);
            var fill = bar.Add(new Image("fill", "ui/slider_fill") { SliceBorder = new Thickness(16), FillMethod = FillMethod.Horizontal, Color = tints[i] }).Place(0, 0, w - 48, 28);
            bar.Fill = fill;
            var handle = bar.Add(new Image("handle", "ui/toggle_handle") { RaycastTarget = false }).Place(0, 0, 60, 60);
            bar.Handle = handle;
            bar.ValueChanged += _ => Picked();
            bars[i] = bar;
        }
        SetColor(Color.White);
    }

    public Node Root { get; }

    public Image img_color { get; }

    /// <summary>The picked colour (opaque).</summary>
    public Color Color { get; private set; } = Color.White;

    /// <summary>Raised whenever the player sets the colour on the bars.</summary>
    public event Action<Color>? ColorSet;

    /// <summary>Moves the bars and the swatch to a colour without raising <see cref="ColorSet"/>.</summary>
    public void SetColor(Color color)
    {
        Color = color with { A = 1 };
        bars[0].SetValueWithoutNotify(MathF.Round(Color.R * 255));
        bars[1].SetValueWithoutNotify(MathF.Round(Color.G * 255));
        bars[2].SetValueWithoutNotify(MathF.Round(Color.B * 255));
        img_color.Color = Color;
    }

    private void Picked()
    {
        Color = new Color(bars[0].Value / 255f, bars[1].Value / 255f, bars[2].Value / 255f);
        img_color.Color = Color;
        ColorSet?.Invoke(Color);
    }
}
