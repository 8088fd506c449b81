using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>Read access to the committed tree while a check runs under the tree's lock. Returned nodes are live: never change them.</summary>
public interface ITreeReader
{
    JsonNode? Get(RtdbPath path);

    bool Exists(RtdbPath path);
}
