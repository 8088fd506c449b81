namespace Quorbel.Client.Match;

/// <summary>What one hit did to a seat: taken on the shield (and whether that broke it) or on hit points.</summary>
public readonly record struct SeatHit(float Damage, bool OnShield, bool ShieldBroken, float ShieldLeft);
