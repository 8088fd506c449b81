namespace Quorbel.Protocol.RealtimeDb;

/// <summary>Why an operation was refused. A refused operation changed nothing.</summary>
public enum RtdbErrorCode
{
    None = 0,
    /// <summary>The access rules do not allow this user this operation.</summary>
    PermissionDenied = 1,
    /// <summary>The path is malformed (empty segment, forbidden character, too long or too deep).</summary>
    BadPath = 2,
    /// <summary>The value is not valid JSON, has an invalid key or is too large or deep.</summary>
    BadValue = 3,
    /// <summary>The query is inconsistent (e.g. a limit below 1).</summary>
    BadQuery = 4,
    /// <summary>The request itself is malformed (missing fields, unknown or duplicate subscription id).</summary>
    BadRequest = 5,
    /// <summary>The server could not store the change.</summary>
    Unavailable = 6,
}
