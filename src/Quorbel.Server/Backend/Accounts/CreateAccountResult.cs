/*
 * Tells a stored account from the clash that stopped it.
 */
namespace Quorbel.Server.Backend.Accounts;

public enum CreateAccountResult
{
    Created,
    NickTaken,
    AlreadyExists,
}
