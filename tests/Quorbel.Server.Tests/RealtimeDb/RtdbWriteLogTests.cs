/*
 * Checks the write log through two connections of one user and one of another: a write carrying an
 * id that user has already used gets the earlier answer back instead of running again, whether it
 * succeeded or was refused.
 */
using System.Text.Json.Nodes;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.Tests.RealtimeDb;

public sealed class RtdbWriteLogTests : IDisposable
{
    private readonly RtdbTestHost host = new();

    public void Dispose() => host.Dispose();

    private static string Mail(string from, string to) =>
        $$"""{"recipient_id":"{{to}}","sender_id":"{{from}}","title":"t","read":false,"reward_done":false,"timeStamp":1}""";

    [Fact]
    public void A_write_sent_again_with_its_id_is_applied_once_and_answered_as_before()
    {
        using var first = host.Connect("a");
        using var second = host.Connect("a"); // the connection after a reconnection
        using var other = host.Connect("c");

        var pushed = first.Push(new("MailList/b", Mail("a", "b"), "w1"));
        var again = second.Push(new("MailList/b", Mail("a", "b"), "w1"));
        var refused = first.Set(new("Users/b", """{"id":"a"}""", "w2"));
        var refusedAgain = second.Set(new("Users/b", """{"id":"a"}""", "w2"));
        // Ids are per user: another user's write with the same id is its own.
        var othersOwn = other.Push(new("MailList/b", Mail("c", "b"), "w1"));

        Assert.True(pushed.Ok, pushed.Message);
        Assert.Equal(pushed, again);
        Assert.Equal(RtdbErrorCode.PermissionDenied, refused.Error);
        Assert.Equal(refused, refusedAgain);
        Assert.True(othersOwn.Ok);
        Assert.NotEqual(pushed.Key, othersOwn.Key);
        // Three pushes were sent but two entries exist: the two sends by a under w1 made one, and
        // c's own w1 made the other.
        Assert.Equal(2, ((JsonObject)JsonNode.Parse(host.Json("MailList/b")!)!).Count);
        // An id of 65 characters is refused, even though the same mail was accepted under w1.
        Assert.Equal(RtdbErrorCode.BadRequest, first.Push(new("MailList/b", Mail("a", "b"), new string('x', 65))).Error);
    }
}
