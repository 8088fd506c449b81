/*
 * Tells the caller how a rename ended; only Changed follows a committed transaction.
 */
namespace Quorbel.Server.Game.Accounts;

public enum NickChange
{
    Changed,
    Taken,
    TooLittle,
    NoAccount,
}
