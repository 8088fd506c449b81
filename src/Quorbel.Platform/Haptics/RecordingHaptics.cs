namespace Quorbel.Platform.Haptics;

/// <summary>
/// Haptics for a machine without a motor (the desktop) and for tests: honours the global switch and
/// keeps the taps that were given, in order.
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticImpact> taps = new();

    public bool Enabled { get; set; } = true;

    /// <summary>The taps given while the switch was on.</summary>
    public IReadOnlyList<HapticImpact> Taps => taps;

    /// <summary>Raised for every tap given (the desktop may flash or shake the window).</summary>
    public event Action<HapticImpact>? Tapped;

    public void Impact(HapticImpact strength)
    {
        if (!Enabled) return;
        taps.Add(strength);
        Tapped?.Invoke(strength);
    }

    public void Clear() => taps.Clear();
}
