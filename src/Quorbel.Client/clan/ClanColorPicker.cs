using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Clan;

/// <summary>The colour picker of the creation panel: a palette of swatches; picking one sets the colour.</summary>
public sealed class ClanColorPicker
{
    /// <summary>The palette, as "#RRGGBB".</summary>
    public static readonly IReadOnlyList<string> Palette =
    [
        "#E53935", "#FB8C00", "#FDD835", "#7CB342", "#43A047", "#00ACC1", "#1E88E5", "#3949AB",
        "#8E24AA", "#D81B60", "#6D4C41", "#546E7A", "#212121", "#FF80AB", "#80DEEA", "#FFFFFF",
    ];

    private readonly List<Button> swatches = new();

    public ClanColorPicker(Node parent, float x, float y)
    {
        Root = parent.Add(new Node("color_picker")).Place(x, y, 840, 200);
        Root.Layout = new GridLayoutGroup { CellSize = new System.Numerics.Vector2(90, 90), Spacing = new System.Numerics.Vector2(14, 14), ChildAlignment = Alignment.MiddleCenter };
        for (var i = 0; i < Palette.Count; i++)
        {
            var swatch = Root.Add(new Button("color_" + i, "ui/round")).Place(0, 0, 90, 90);
            swatch.Color = UIManager.StringToColor(Palette[i]);
            var colour = Palette[i];
            swatch.Clicked += () => SetColor(colour);
            swatches.Add(swatch);
        }
        Root.RebuildLayout();
    }

    public Node Root { get; }

    /// <summary>The colour last set, "#RRGGBB".</summary>
    public string Current { get; private set; } = "#FFFFFF";

    /// <summary>Raised whenever the colour is set.</summary>
    public event Action<string>? ColorSet;

    public void SetColor(string colour)
    {
        Current = colour;
        ColorSet?.Invoke(colour);
    }
}
