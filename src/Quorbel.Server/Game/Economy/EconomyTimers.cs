namespace Quorbel.Server.Game.Economy;

/// <summary>
/// How often the timed rewards may pay, on the server's clock. The client counts the same periods down
/// from the moment it asked, so a few seconds of leeway cover the trip of the request.
/// </summary>
public static class EconomyTimers
{
    public const int FreeGoldSeconds = 300;
    public const int FreeGoldAmount = 1000;
    public const int TimeRewardSeconds = 2400;
    public const int TimeRewardAmount = 500;
    public const int RouletteSeconds = 300;
    public const int LeewaySeconds = 10;

    public static bool IsDue(long lastPaidAt, long now, int periodSeconds) =>
        lastPaidAt == 0 || now - lastPaidAt >= periodSeconds - LeewaySeconds;
}
