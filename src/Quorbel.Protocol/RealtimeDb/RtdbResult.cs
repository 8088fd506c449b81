using System.Text.Json.Serialization;

namespace Quorbel.Protocol.RealtimeDb;

/// <summary>
/// Answer to every hub call. <see cref="Key"/> is set by a push, <see cref="Json"/> by a get
/// (null when the node is absent); on failure <see cref="Error"/> and <see cref="Message"/> say why.
/// </summary>
public sealed record RtdbResult(RtdbErrorCode Error, string? Message = null, string? Key = null, string? Json = null)
{
    [JsonIgnore]
    public bool Ok => Error == RtdbErrorCode.None;

    public static RtdbResult Done() => new(RtdbErrorCode.None);

    public static RtdbResult Pushed(string key) => new(RtdbErrorCode.None, Key: key);

    public static RtdbResult Value(string? json) => new(RtdbErrorCode.None, Json: json);

    public static RtdbResult Fail(RtdbErrorCode error, string message) => new(error, message);
}
