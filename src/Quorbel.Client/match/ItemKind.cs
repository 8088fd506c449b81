namespace Quorbel.Client.Match;

/// <summary>In-match item kinds; the names are what the "UseItem" room event carries.</summary>
public enum ItemKind
{
    Heal = 0,
    Shield = 1,
    PowerUp = 2,
    FogOn = 3,
    IceOn = 4,
    IcePotion = 5,
    FogPotion = 6,
}
