namespace Quorbel.Client.Shell;

/// <summary>The player's values that the error-report and contact mails carry.</summary>
/// <param name="Id">The player id.</param>
/// <param name="ResNick">The nickname with its colour markup.</param>
/// <param name="Token">The push-messaging token of this device.</param>
/// <param name="ProviderId">The sign-in provider id.</param>
/// <param name="IsAnonymous">Whether the account is anonymous.</param>
public sealed record ReportProfile(string Id, string ResNick, string Token, string ProviderId, bool IsAnonymous)
{
    public static readonly ReportProfile Empty = new("", "", "", "", false);
}
