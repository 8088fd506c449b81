namespace Quorbel.Platform.Haptics;

/// <summary>
/// Haptic taps of three strengths behind one global switch (the "vibe" setting).
/// Threading contract: call on the main thread; a tap never blocks.
/// </summary>
public interface IHaptics
{
    /// <summary>The global switch: while false every tap is dropped.</summary>
    bool Enabled { get; set; }

    void Impact(HapticImpact strength);

    void Light() => Impact(HapticImpact.Light);

    void Medium() => Impact(HapticImpact.Medium);

    void Heavy() => Impact(HapticImpact.Heavy);
}
