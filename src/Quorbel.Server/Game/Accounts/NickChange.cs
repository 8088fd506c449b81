namespace Quorbel.Server.Game.Accounts;

public enum NickChange
{
    Changed,
    Taken,
    NoAccount,
}
