namespace Quorbel.Server.Game.Economy;

public enum EconomyOutcome
{
    Done,

    /// <summary>The balance does not cover the price; nothing changed.</summary>
    TooLittle,

    /// <summary>The timer of this reward has not run out yet; nothing changed.</summary>
    TooEarly,

    /// <summary>The request asks for something the server did not grant; nothing changed.</summary>
    Refused,

    NoAccount,
}
