namespace Quorbel.Platform.Haptics;

/// <summary>Strength of a haptic tap.</summary>
public enum HapticImpact
{
    Light,
    Medium,
    Heavy,
}
