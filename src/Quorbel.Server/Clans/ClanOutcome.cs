namespace Quorbel.Server.Clans;

/// <summary>How a clan operation ended; the endpoints turn it into the word the client compares.</summary>
public enum ClanOutcome
{
    Success,
    /// <summary>The clan name is taken ("exists").</summary>
    Exists,
    /// <summary>No such clan ("not_exists").</summary>
    NotExists,
    /// <summary>Refused by the clan's state (full, closed, not a member …): "error".</summary>
    Error,
    /// <summary>The caller lacks the role the operation needs: 403 "error".</summary>
    Forbidden,
}
