/*
 * Verify's answer, which sets apart a right password stored with fewer iterations.
 */
namespace Quorbel.Server.Auth;

public enum PasswordCheck
{
    Failed,
    Success,
    SuccessRehashNeeded,
}
