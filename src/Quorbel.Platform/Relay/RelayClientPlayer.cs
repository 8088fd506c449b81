using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;

namespace Quorbel.Platform.Relay;

/// <summary>A player of the room a relay client is in; changed only on the main thread by that client.</summary>
public sealed class RelayClientPlayer : IRelayPlayer
{
    private readonly RelayClientRoom room;

    internal RelayClientPlayer(RelayClientRoom room, RelayPlayerInfo info, bool isLocal)
    {
        this.room = room;
        ActorNumber = info.ActorNumber;
        UserId = info.UserId;
        NickName = info.NickName;
        Properties = info.Properties ?? new JsonObject();
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }

    public string UserId { get; }

    public string NickName { get; }

    public JsonObject Properties { get; }

    public bool IsLocal { get; }

    public bool IsMasterClient => room.MasterActorNumber == ActorNumber;

    public override string ToString() => $"#{ActorNumber} {UserId}";
}
