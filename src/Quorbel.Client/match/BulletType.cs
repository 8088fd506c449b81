namespace Quorbel.Client.Match;

/// <summary>Projectile kinds; the number travels in the "Attack" room event.</summary>
public enum BulletType
{
    Normal = 0,
    Cri = 1,
    Power = 2,
    Ultra = 3,
}
