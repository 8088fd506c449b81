namespace Quorbel.Server.Game.Economy;

/// <summary>Fixed prices the client shows and the server charges.</summary>
public static class EconomyPrices
{
    /// <summary>Gold items are stored in units of 350 gold.</summary>
    public const int GoldPriceFactor = 350;

    /// <summary>Ten golden keys open one special chest.</summary>
    public const int SpecialChestKeys = 10;

    /// <summary>A nickname change and a nickname colour cost 30 gems each.</summary>
    public const int NickChangeGems = 30;
}
