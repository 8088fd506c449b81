using System.Runtime.InteropServices;
using System.Text.Json;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay;

/// <summary>
/// Checks that an event fits the room event protocol before it may reach any other client: a bounded size, then
/// the shared table of <see cref="RoomEventContract"/> (a known code, a known action and its exact arguments).
/// Pure and thread-safe; the sender rule it returns is applied by the room under its lock.
/// </summary>
public static class RoomEventValidator
{
    /// <summary>Checks one event. <paramref name="maxContentBytes"/> bounds the UTF-8 size of the content's JSON.</summary>
    public static RoomEventCheck Check(byte code, JsonElement content, int maxContentBytes)
    {
        if (content.ValueKind == JsonValueKind.Undefined)
            return RoomEventCheck.Fail("missing content");
        // The content's own UTF-8 JSON, as it came, measured without copying it.
        if (JsonMarshal.GetRawUtf8Value(content).Length > maxContentBytes)
            return RoomEventCheck.Fail($"content larger than {maxContentBytes} bytes");
        if (RoomEventContract.Check(code, content, out var row, out var claimedId) is { } problem)
            return RoomEventCheck.Fail(problem);
        return new RoomEventCheck(null, row?.Rule ?? RoomEventSenderRule.Anyone, claimedId);
    }
}
