/*
 * Drives the auth endpoints over HTTP through a user's whole life: anonymous start, sign-up,
 * sign-in, linking, refresh, sign-out and deletion. Each case runs on its own server, started by
 * InitializeAsync on the store that Storage names. Most tests go past the auth answer and try the
 * token on Paths.CheckUid, where an ended token gets 401 and a live user without an account gets
 * "create_new". Only the hash test looks into the database, through StoredHash.
 */
using System.Net;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Auth;

public class SignInFlowTests : IAsyncLifetime
{
    /// <summary>Where the test servers keep their records; a subclass runs the same cases on another store.</summary>
    protected virtual TestStorage Storage => TestStorage.Sqlite;

    private ServerFixture server = null!;

    /// <summary>
    /// Storage is read here, after construction, so an override may rely on fields its constructor
    /// has set.
    /// </summary>
    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(storage: Storage);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [StoreFact]
    public async Task Anonymous_sign_in_gives_a_usable_session()
    {
        var s = await server.AnonymousAsync();

        Assert.True(s.IsAnonymous);
        Assert.Equal("anonymous", s.ProviderId);
        Assert.Equal("", s.Email);
        // Shows that the ID token is accepted outside the auth endpoints too, for a user who has
        // no account yet.
        Assert.Equal("create_new", await server.CheckUidAsync(s));
    }

    [StoreFact]
    public async Task Sign_up_then_sign_in_returns_the_same_user()
    {
        // Signed up in mixed case and signed in below in lower case: matching ignores case, yet
        // the session reports the address as it was first typed.
        var up = await server.SessionAsync("signUp", new { email = "Player@Example.com", password = "secret1" });
        var again = await server.SessionAsync("signIn", new { email = "player@example.com", password = "secret1" });

        Assert.Equal(up.Uid, again.Uid);
        Assert.False(again.IsAnonymous);
        Assert.Equal("password", again.ProviderId);
        Assert.Equal("Player@Example.com", again.Email);
        // Each sign-in hands out its own refresh token, even for the same user.
        Assert.NotEqual(up.RefreshToken, again.RefreshToken);
    }

    /// <summary>
    /// Columns are operation, e-mail, password and expected message. The "taken" rows depend on the
    /// account the test registers first. An empty password at sign-in gets the wrong-password
    /// message, not the length message that sign-up gives for "12345".
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        { "signUp", "not-an-email", "secret1", "The email address is badly formatted." },
        { "signUp", "", "secret1", "The email address is badly formatted." },
        { "signUp", "new@example.com", "12345", "The given password is invalid. [ Password should be at least 6 characters ]" },
        { "signUp", "taken@example.com", "secret1", "The email address is already in use by another account." },
        { "signUp", "TAKEN@example.com", "secret1", "The email address is already in use by another account." },
        { "signIn", "taken@example.com", "wrong-password", "The password is invalid or the user does not have a password." },
        { "signIn", "taken@example.com", "", "The password is invalid or the user does not have a password." },
        { "signIn", "nobody@example.com", "secret1", "There is no user record corresponding to this identifier. The user may have been deleted." },
        { "signIn", "bad@@example", "secret1", "The email address is badly formatted." },
        { "sendPasswordReset", "nobody@example.com", "", "There is no user record corresponding to this identifier. The user may have been deleted." },
    };

    [StoreTheory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_carry_the_exact_message(string operation, string email, string password, string message)
    {
        // Needed in each row, because each row runs on a fresh server.
        await server.SessionAsync("signUp", new { email = "taken@example.com", password = "secret1" });

        Assert.Equal(message, await server.AuthErrorAsync(operation, new { email, password }));
    }

    [StoreTheory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"email\": 5, \"password\": true}")]
    public async Task Malformed_bodies_are_refused_with_400(string body)
    {
        // Sent as application/json, so the refusal is about the content and not the media type.
        // The rows cover text that is not JSON, JSON that is not an object, and an object whose
        // members have the wrong types.
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        using var response = await server.Http.PostAsync("auth/v1/signIn", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Even a body that cannot be read gets an answer with an error member, as other refusals
        // do.
        Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync());
    }

    [StoreFact]
    public async Task Linking_keeps_the_uid_and_ends_the_anonymous_tokens()
    {
        var anon = await server.AnonymousAsync();
        // Made while the user is still anonymous, so the check after linking can show that the
        // account came along.
        await server.CreateAccountAsync(anon, "링크하기");

        // The anonymous ID token says which user gets the e-mail and password.
        var linked = await server.SessionAsync("link", new { email = "linked@example.com", password = "secret1" }, anon.IdToken);

        Assert.Equal(anon.Uid, linked.Uid);
        Assert.False(linked.IsAnonymous);
        Assert.Equal("password", linked.ProviderId);
        Assert.Equal("linked@example.com", linked.Email);
        // The uid is unchanged but the token from before the link is refused, so a client has to
        // go on with the tokens the link returned.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostFormAsync(Paths.CheckUid, anon.IdToken, ("id", anon.Uid), ("flag", "0"))).Status);
        // A nick in the answer, where "create_new" would mean no account, shows the linked session
        // still reaches the account made before.
        Assert.Contains("\"nick\"", await server.CheckUidAsync(linked));
        var signIn = await server.SessionAsync("signIn", new { email = "linked@example.com", password = "secret1" });
        // Signing in with the new credentials leads to the former anonymous user, not to a new
        // one.
        Assert.Equal(anon.Uid, signIn.Uid);
        // A second link on the now permanent account is refused.
        Assert.Equal("User has already been linked to the given provider.",
            await server.AuthErrorAsync("link", new { email = "other@example.com", password = "secret1" }, linked.IdToken));
    }

    [StoreFact]
    public async Task Linking_to_a_taken_email_is_refused_and_leaves_the_user_anonymous()
    {
        await server.SessionAsync("signUp", new { email = "owner@example.com", password = "secret1" });
        var anon = await server.AnonymousAsync();

        Assert.Equal("The email address is already in use by another account.",
            await server.AuthErrorAsync("link", new { email = "owner@example.com", password = "secret1" }, anon.IdToken));
        // The old token still works after the refusal, unlike after a successful link.
        Assert.Equal("create_new", await server.CheckUidAsync(anon));
        // Without an ID token there is no user to link, so the answer is 401 and not a message
        // about the e-mail.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.AuthAsync("link", new { email = "x@example.com", password = "secret1" })).Status);
    }

    [StoreFact]
    public async Task Refresh_rotates_and_a_used_refresh_token_is_dead()
    {
        var first = await server.AnonymousAsync();

        // Trades the first refresh token for a new session of the same user; from here on only the
        // new refresh token may be used.
        var second = await server.SessionAsync("refresh", new { refreshToken = first.RefreshToken });

        Assert.Equal(first.Uid, second.Uid);
        Assert.Equal("create_new", await server.CheckUidAsync(second));
        // A token already used and one never issued get the same message.
        Assert.Equal("The user's credential is no longer valid. The user must sign in again.",
            await server.AuthErrorAsync("refresh", new { refreshToken = first.RefreshToken }));
        Assert.Equal("The user's credential is no longer valid. The user must sign in again.",
            await server.AuthErrorAsync("refresh", new { refreshToken = "made-up" }));
    }

    [StoreFact]
    public async Task Sign_out_ends_id_and_refresh_tokens()
    {
        var s = await server.SessionAsync("signUp", new { email = "leaver@example.com", password = "secret1" });

        // Carries no body; the ID token alone says whose session ends.
        var (status, _) = await server.AuthAsync("signOut", idToken: s.IdToken);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostFormAsync(Paths.CheckUid, s.IdToken, ("id", s.Uid), ("flag", "0"))).Status);
        Assert.Equal("The user's credential is no longer valid. The user must sign in again.",
            await server.AuthErrorAsync("refresh", new { refreshToken = s.RefreshToken }));
        // Signing out ends the tokens but keeps the user, so the same password opens a new
        // session.
        var back = await server.SessionAsync("signIn", new { email = "leaver@example.com", password = "secret1" });
        Assert.Equal("create_new", await server.CheckUidAsync(back));
    }

    [StoreFact]
    public async Task Deleting_the_user_removes_it_and_its_account_and_the_client_clean_up_still_succeeds()
    {
        var s = await server.SessionAsync("signUp", new { email = "gone@example.com", password = "secret1" });
        // Gives the user a nickname, so the last check can see whether deletion frees it.
        await server.CreateAccountAsync(s, "사라질이름");

        using (var request = new HttpRequestMessage(HttpMethod.Delete, "auth/v1/user"))
        {
            // The user to delete is taken from the token; the request names no uid.
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", s.IdToken);
            using var response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostFormAsync(Paths.CheckUid, s.IdToken, ("id", s.Uid), ("flag", "0"))).Status);
        // CheckUid refuses this ended token, but DeleteAccount still answers "success" to it. A
        // client that deletes the user first and the account second has no other token left.
        Assert.Equal("success", await server.PostOkAsync(Paths.DeleteAccount, s.IdToken, ("id", s.Uid)));
        Assert.Equal("There is no user record corresponding to this identifier. The user may have been deleted.",
            await server.AuthErrorAsync("signIn", new { email = "gone@example.com", password = "secret1" }));
        // The nickname is free again.
        var next = await server.AnonymousAsync();
        // Asked by another user; "no_exist" means nobody holds the nickname.
        Assert.Equal("no_exist", await server.PostOkAsync(Paths.CheckNick, next.IdToken, ("nick", "사라질이름")));
    }

    [StoreFact]
    public async Task A_token_signed_with_another_key_is_rejected()
    {
        var s = await server.AnonymousAsync();
        var parts = s.IdToken.Split('.');
        // Keeps the header and payload and swaps only the signature for one of equal length, so
        // neither a changed claim nor a wrong length can explain the refusal.
        var forged = parts[0] + "." + parts[1] + "." + new string('A', parts[2].Length);

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostFormAsync(Paths.CheckUid, forged, ("id", s.Uid), ("flag", "0"))).Status);
    }

    [StoreFact]
    public async Task Weaker_stored_hashes_are_raised_at_the_next_sign_in()
    {
        await server.SessionAsync("signUp", new { email = "old@example.com", password = "secret1" });
        // The stored text carries its own iteration count, here 1000, so a server can tell that a
        // hash is weaker than its present setting.
        Assert.StartsWith("pbkdf2-sha512$v1$1000$", StoredHash(server, "old@example.com"));

        // The second server must see the first one's records, since the account was made there;
        // only the iteration count differs.
        await using var stronger = await server.StartBesideAsync(o => o.Auth.PasswordIterations = 3_000);
        // A hash can be raised only while the plain password is at hand, which is the case at
        // sign-in.
        await stronger.SessionAsync("signIn", new { email = "old@example.com", password = "secret1" });

        Assert.StartsWith("pbkdf2-sha512$v1$3000$", StoredHash(stronger, "old@example.com"));
    }

    /// <summary>
    /// The address must equal the stored email_key, and callers pass it in lower case. With no
    /// matching row the query gives null, and the caller's prefix check fails.
    /// </summary>
    private static string StoredHash(ServerFixture fixture, string emailKey)
    {
        using var connection = fixture.Services.GetRequiredService<IDbConnectionFactory>().OpenAsync().GetAwaiter().GetResult();
        return connection.ExecuteScalar<string>("SELECT password_hash FROM auth_users WHERE email_key = @emailKey", new { emailKey })!;
    }
}
