namespace Quorbel.Engine.Scene;

/// <summary>Four edge widths in canvas units: layout padding, nine-slice borders.</summary>
public readonly record struct Thickness(float Left, float Right, float Top, float Bottom)
{
    public Thickness(float all) : this(all, all, all, all) { }

    public static Thickness Zero => default;

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
