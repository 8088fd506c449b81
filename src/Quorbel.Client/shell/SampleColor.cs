using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// A colour swatch: a tap sets its picker to the swatch's colour and then runs the picker owner's end-point
/// (the shop's tint, the nickname-colour editor's preview …).
/// </summary>
public sealed class SampleColor
{
    /// <summary>The swatch colours offered beside a picker.</summary>
    public static readonly IReadOnlyList<string> Palette =
    [
        "#FFFFFF", "#FFE0BD", "#F1C27D", "#C68642", "#8D5524", "#604933",
        "#2B2B2B", "#FF5454", "#FF9F1C", "#FFE66D", "#7BD389", "#4ECDC4",
        "#3A86FF", "#8338EC", "#FF70A6", "#B8B8B8",
    ];

    private readonly RgbColorPicker picker;
    private readonly Action endPoint;

    public SampleColor(Node parent, string name, Color color, RgbColorPicker picker, Action endPoint, float x, float y, float size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        this.picker = picker ?? throw new ArgumentNullException(nameof(picker));
        this.endPoint = endPoint ?? throw new ArgumentNullException(nameof(endPoint));
        SampleColour = color;
        Button = parent.Add(new Button(name) { Color = color, Shape = ImageShape.Ellipse }).Place(x, y, size, size);
        Button.Clicked += Pick;
    }

    public Button Button { get; }

    public Color SampleColour { get; }

    public void Pick()
    {
        picker.SetColor(SampleColour);
        endPoint();
    }
}
