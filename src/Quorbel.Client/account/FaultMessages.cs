namespace Quorbel.Client.Account;

/// <summary>The authentication service's failure texts the game recognises, and the key each one shows.</summary>
public static class FaultMessages
{
    public const string OtherKey = "k_fault_message_08";

    public static readonly IReadOnlyDictionary<string, string> Keys = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["One or more errors occurred. (There is no user record corresponding to this identifier. The user may have been deleted.)"] = "k_fault_message_01",
        ["One or more errors occurred. (The email address is badly formatted.)"] = "k_fault_message_02",
        ["One or more errors occurred. (The password is invalid or the user does not have a password.)"] = "k_fault_message_03",
        ["One or more errors occurred. (We have blocked all requests from this device due to unusual activity. Try again later.)"] = "k_fault_message_04",
        ["One or more errors occurred. (The given password is invalid. [ Password should be at least 6 characters ])"] = "k_fault_message_06",
        ["One or more errors occurred. (The given password is invalid.)"] = "k_fault_message_06",
        ["One or more errors occurred. (The email address is already in use by another account.)"] = "k_fault_message_07",
    };

    /// <summary>The key of a failure message: an exact match of the table, otherwise "k_fault_message_08".</summary>
    public static string KeyFor(string? message) =>
        message is not null && Keys.TryGetValue(message, out var key) ? key : OtherKey;
}
