namespace Quorbel.Client.Match;

/// <summary>The damage of one projectile of an attack, and the projectile kind it flies as.</summary>
public static class AttackDamage
{
    /// <summary>
    /// base = tuple × 0.5 × A; a critical adds critical × A; power adds 1.2 × A; both together add
    /// another 3.5 × A; then − 0.5 × D, truncated toward zero (it may be zero or negative).
    /// </summary>
    public static int Compute(int tupleCount, float attack, float criticalMultiplier, bool isCritical, bool isPower, int defence)
    {
        var a = attack;
        var b = tupleCount * 0.5f * a;
        if (isCritical) b += criticalMultiplier * a;
        if (isPower) b += 1.2f * a;
        if (isPower && isCritical) b += 3.5f * a;
        var d = b - 0.5f * defence;
        return (int)Math.Truncate(d);
    }

    public static BulletType TypeOf(bool isCritical, bool isPower) =>
        isPower && isCritical ? BulletType.Ultra : isPower ? BulletType.Power : isCritical ? BulletType.Cri : BulletType.Normal;
}
