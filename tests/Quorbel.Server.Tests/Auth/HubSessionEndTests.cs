/*
 * Proves that signing out, resetting the password or deleting the user closes that user's live
 * SignalR connections on both hubs, while another user's connection stays up. Each case opens the
 * connections, hooks their Closed events, ends the session over HTTP and then waits for the
 * closes. ResetCodeAsync supplies the code for the reset case from the mail file the server wrote.
 * A second test checks that both routes turn away an empty or made-up token.
 */
using System.Net;
using Microsoft.AspNetCore.SignalR.Client;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Protocol.Relay;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Auth;

/// <summary>Ending a session closes that user's open hub connections, both the realtime database's and the relay's.</summary>
public sealed class HubSessionEndTests
{
    // Generous: the close is immediate; this only keeps a broken build from hanging.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// These names are matched by the switch in the test; "deletion" has no label and lands in the
    /// default branch, as would a name added here without its own case.
    /// </summary>
    public static TheoryData<string> Endings => new("signOut", "password reset", "deletion");

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task Open_hub_connections_close_when_the_session_ends(string ending)
    {
        await using var server = await ServerFixture.StartAsync();
        var email = $"u{Guid.NewGuid():N}@example.com";
        var user = await server.SessionAsync("signUp", new { email, password = "secret1" });
        var other = await server.AnonymousAsync();
        await using var rtdb = await OpenAsync(server, RtdbHubMethods.Route, user.IdToken);
        await using var relay = await OpenAsync(server, RelayHubMethods.Path, user.IdToken);
        await using var bystander = await OpenAsync(server, RtdbHubMethods.Route, other.IdToken);
        // Hooked before the session ends: a close that came before the handler was attached would
        // be missed, and the wait below would time out.
        var rtdbClosed = Closed(rtdb);
        var relayClosed = Closed(relay);

        switch (ending)
        {
            case "signOut":
                Assert.Equal(HttpStatusCode.OK, (await server.AuthAsync("signOut", idToken: user.IdToken)).Status);
                break;
            case "password reset":
                // The reset is authorised by the mailed code alone; no ID token is sent.
                var code = await ResetCodeAsync(server, email);
                Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsync("auth/v1/reset",
                    new FormUrlEncodedContent(new Dictionary<string, string> { ["oobCode"] = code, ["password"] = "secret2" }))).StatusCode);
                break;
            default:
                using (var delete = new HttpRequestMessage(HttpMethod.Delete, "auth/v1/user"))
                {
                    delete.Headers.Authorization = new("Bearer", user.IdToken);
                    Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(delete)).StatusCode);
                }
                break;
        }

        await rtdbClosed.WaitAsync(Bound);
        await relayClosed.WaitAsync(Bound);
        // Read only after both of the user's closes have arrived, since a connected state before
        // that would prove little.
        Assert.Equal(HubConnectionState.Connected, bystander.State);
        // The old token cannot come back either, and nothing was written for the user.
        await Assert.ThrowsAnyAsync<Exception>(() => OpenAsync(server, RtdbHubMethods.Route, user.IdToken));
        // Taken from the running server's own services, because the ended session can no longer
        // open a connection to look.
        var tree = (RealtimeTree)server.Services.GetService(typeof(RealtimeTree))!;
        Assert.Null(tree.GetJson(RtdbPath.Parse("Users/" + user.Uid)));
    }

    [Fact]
    public async Task A_hub_connection_without_a_valid_token_is_refused()
    {
        await using var server = await ServerFixture.StartAsync();
        foreach (var route in new[] { RtdbHubMethods.Route, RelayHubMethods.Path })
        {
            // The refusal comes while the connection is being negotiated over HTTP, so StartAsync
            // throws with the status code and no connection is made.
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => OpenAsync(server, route, ""));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            await Assert.ThrowsAsync<HttpRequestException>(() => OpenAsync(server, route, "not-a-token"));
        }
    }

    private static async Task<HubConnection> OpenAsync(ServerFixture server, string route, string token)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Http.BaseAddress!, route.TrimStart('/')), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        await hub.StartAsync();
        return hub;
    }

    private static Task Closed(HubConnection hub)
    {
        // Continuations run asynchronously so the waiting test does not resume inside the hub's
        // own close callback. OpenAsync sets up no automatic reconnect, so Closed fires at the
        // first loss.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        return closed.Task;
    }

    private static async Task<string> ResetCodeAsync(ServerFixture server, string email)
    {
        Assert.Equal(HttpStatusCode.OK, (await server.AuthAsync("sendPasswordReset", new { email })).Status);
        // Takes the most recently written mail, so earlier ones in the data folder do not matter;
        // Last throws if there is none.
        var outbox = Directory.GetFiles(server.DataFolder, "*.eml", SearchOption.AllDirectories).OrderBy(File.GetLastWriteTimeUtc).Last();
        var text = await File.ReadAllTextAsync(outbox);
        var start = text.IndexOf("oobCode=", StringComparison.Ordinal) + "oobCode=".Length;
        var end = start;
        // Reads on to the first character that cannot belong to a code: "oobCode=ab-9_Z" followed
        // by a line break gives "ab-9_Z".
        while (end < text.Length && (char.IsLetterOrDigit(text[end]) || text[end] is '-' or '_'))
            end++;
        return text[start..end];
    }
}
