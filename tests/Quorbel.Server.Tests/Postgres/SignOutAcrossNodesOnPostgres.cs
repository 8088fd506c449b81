/*
 * Checks that a sign-out on one node also ends the token on another that had already accepted it.
 * The nodes share a database, but b remembers what it knew of the token, so it may learn of the
 * sign-out only at its next recheck. Only b gets the manual clock, which the test moves past that
 * recheck.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Auth;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class SignOutAcrossNodesOnPostgres(TestPostgres postgres) : IOnPostgres
{
    [StoreFact]
    public async Task A_sign_out_on_one_node_ends_the_token_on_the_other_node_too()
    {
        var clock = new ManualGameTime();
        await using var a = await ServerFixture.StartAsync(storage: TestStorage.On(postgres));
        await using var b = await a.StartBesideAsync(o => o.ConfigureServices = s => s.AddSingleton<TimeProvider>(clock));
        var session = await a.AnonymousAsync();
        await a.CreateAccountAsync(session, "노드");
        (string, string)[] signIn = [("id", session.Uid), ("flag", "1")];
        // Node b has checked the token, so it knows the session's generation.
        Assert.Equal(HttpStatusCode.OK, (await b.PostFormAsync("Quorbel_24/Login/CheckUID_v2.php", session.IdToken, signIn)).Status);

        Assert.Equal(HttpStatusCode.OK, (await a.AuthAsync("signOut", idToken: session.IdToken)).Status);

        // Node a handled the sign-out itself, so it refuses at once, without any time passing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.PostFormAsync("Quorbel_24/Login/CheckUID_v2.php", session.IdToken, signIn)).Status);
        // One second beyond SharedRecheck, so b must look at the shared state again.
        clock.Advance(TokenStateCache.SharedRecheck + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.PostFormAsync("Quorbel_24/Login/CheckUID_v2.php", session.IdToken, signIn)).Status);
    }
}
