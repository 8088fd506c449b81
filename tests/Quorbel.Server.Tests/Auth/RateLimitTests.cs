using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Auth;

public sealed class RateLimitTests
{
    private const string Blocked = "We have blocked all requests from this device due to unusual activity. Try again later.";

    [Fact]
    public async Task Repeated_wrong_passwords_block_that_email_even_for_the_right_password()
    {
        await using var server = await ServerFixture.StartAsync(o => o.Auth.FailedSignInsPerEmail = 3);
        await server.SessionAsync("signUp", new { email = "target@example.com", password = "secret1" });
        await server.SessionAsync("signUp", new { email = "bystander@example.com", password = "secret1" });

        for (var i = 0; i < 3; i++)
        {
            Assert.NotEqual(Blocked, await server.AuthErrorAsync("signIn", new { email = "target@example.com", password = "guess" + i }));
        }

        Assert.Equal(Blocked, await server.AuthErrorAsync("signIn", new { email = "TARGET@example.com", password = "secret1" }));
        await server.SessionAsync("signIn", new { email = "bystander@example.com", password = "secret1" });
    }

    [Fact]
    public async Task One_address_is_limited_across_all_credential_calls()
    {
        await using var server = await ServerFixture.StartAsync(o => o.Auth.RequestsPerAddress = 4);
        await server.AnonymousAsync();
        await server.AnonymousAsync();
        await server.SessionAsync("signUp", new { email = "a@example.com", password = "secret1" });
        await server.SessionAsync("signIn", new { email = "a@example.com", password = "secret1" });

        Assert.Equal(Blocked, await server.AuthErrorAsync("signInAnonymously"));
        Assert.Equal(Blocked, await server.AuthErrorAsync("signIn", new { email = "a@example.com", password = "secret1" }));
    }
}
