/*
 * Tests sign-in throttling at two levels. The lockout table replays scripted failures, successes
 * and pauses straight on a limiter with a hand-moved clock, then compares the wait the next
 * sign-in would get. The server test checks what a caller sees over HTTP: the 429 status, the
 * Retry-After header, the message, and separate budgets for credential and anonymous calls.
 * RunLockout takes a factory, so the same rows can be run on another ISignInRateLimiter.
 */
using System.Net;
using System.Net.Http.Json;
using Quorbel.Server.Auth;
using Quorbel.Server.Hosting;
using Quorbel.Server.Tests.RealtimeDb;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Auth;

public sealed class RateLimitTests
{
    private const string Blocked = "We have blocked all requests from this device due to unusual activity. Try again later.";

    private const string Owner = "owner@example.com";
    private const string Home = "10.0.0.1";
    private const string Stranger = "10.6.6.6";

    // Steps: "fail EMAIL@ADDRESS" records a failed sign-in, "ok EMAIL@ADDRESS" a success, "wait N" moves the clock N seconds;
    // the expectation is the wait a sign-in for the last step's pair would get (0: none).
    public static TheoryData<string, string[], string, int> Lockouts => new()
    {
        { "free failures pass", ["fail owner@10.0.0.1", "fail owner@10.0.0.1"], $"{Owner}@{Home}", 0 },
        { "the first failure past the free ones waits a second", [.. Repeat("fail owner@10.0.0.1", 4)], $"{Owner}@{Home}", 1 },
        { "each further failure doubles the wait", [.. Repeat("fail owner@10.0.0.1", 7)], $"{Owner}@{Home}", 8 },
        { "the wait stops growing at the cap", [.. Repeat("fail owner@10.0.0.1", 40)], $"{Owner}@{Home}", 900 },
        { "the wait runs out", [.. Repeat("fail owner@10.0.0.1", 7), "wait 8"], $"{Owner}@{Home}", 0 },
        { "a stranger's guesses never hold the owner back at home", [.. Repeat("fail owner@10.6.6.6", 40)], $"{Owner}@{Home}", 0 },
        { "the stranger is held back", [.. Repeat("fail owner@10.6.6.6", 40)], $"{Owner}@{Stranger}", 900 },
        { "the right password clears the pair", [.. Repeat("fail owner@10.0.0.1", 3), "ok owner@10.0.0.1", .. Repeat("fail owner@10.0.0.1", 3)], $"{Owner}@{Home}", 0 },
        { "one address guessing many e-mails is held back on all", [.. Enumerable.Range(0, 12).Select(i => $"fail u{i}@10.6.6.6")], $"new@{Stranger}", 2 },
        { "a quiet window forgives past failures", [.. Repeat("fail owner@10.0.0.1", 3), "wait 600", .. Repeat("fail owner@10.0.0.1", 3)], $"{Owner}@{Home}", 0 },
    };

    [Theory]
    [MemberData(nameof(Lockouts))]
    public void Lockout_table(string name, string[] steps, string probe, int expectedWaitSeconds)
    {
        // The name only labels the row in the test output; the discard marks the parameter as
        // used.
        _ = name;
        RunLockout((options, clock) => new SignInRateLimiter(options, clock), steps, probe, expectedWaitSeconds);
    }

    /// <summary>Runs one row of <see cref="Lockouts"/> on the limiter <paramref name="create"/> makes.</summary>
    internal static void RunLockout(Func<ServerOptions, TimeProvider, ISignInRateLimiter> create, string[] steps, string probe, int expectedWaitSeconds)
    {
        // The limiter gets this same clock, so a "wait 600" step passes ten minutes for it without
        // any real delay.
        var clock = new SteppingTimeProvider();
        var options = new ServerOptions();
        // Three failures of an e-mail and address pair are free. The 4th brings a wait of 1 second
        // and each further one doubles it, so the 7th gives 8; the table expects growth to stop at
        // 900.
        options.Auth.FailedSignInsPerEmail = 3;
        // Counts failures from one address over all e-mails. Twelve failures on twelve e-mails are
        // two past the free ten, so the wait is 2 seconds, even for an e-mail not tried before.
        options.Auth.FailedSignInsPerAddress = 10;
        var limiter = create(options, clock);
        foreach (var step in steps)
        {
            var (verb, arg) = (step.Split(' ')[0], step.Split(' ')[1]);
            switch (verb)
            {
                case "wait":
                    clock.Now += TimeSpan.FromSeconds(int.Parse(arg));
                    break;
                case "fail":
                    limiter.RecordFailedSignIn(Email(arg), Address(arg));
                    break;
                // Any verb other than "wait" and "fail" counts as a success, so a new kind of step
                // needs its own case.
                default:
                    limiter.RecordSuccess(Email(arg), Address(arg));
                    break;
            }
        }

        var wait = limiter.SignInWait(Email(probe), Address(probe));

        // No wait at all comes back as null and counts as 0; rounding absorbs fractions of a
        // second.
        Assert.Equal(expectedWaitSeconds, (int)Math.Round(wait?.TotalSeconds ?? 0));
    }

    [Fact]
    public async Task A_throttled_sign_in_answers_429_with_retry_after_and_anonymous_sign_in_keeps_its_own_budget()
    {
        await using var server = await ServerFixture.StartAsync(o =>
        {
            o.Auth.FailedSignInsPerEmail = 2;
            // Sign-up, three wrong guesses and the locked attempt make five calls, so the sign-up
            // after them is the sixth and is refused.
            o.Auth.RequestsPerAddress = 5;
            o.Auth.AnonymousRequestsPerAddress = 3;
        });
        await server.SessionAsync("signUp", new { email = "target@example.com", password = "secret1" });
        // With two free failures the third guess is still answered as a wrong password; the wait
        // it causes applies from the next attempt.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await server.AuthAsync("signIn", new { email = "target@example.com", password = "guess" + i })).Status);

        // Uses the right password, so the 429 shows that a lockout holds whatever the password is.
        using var locked = await server.Http.PostAsJsonAsync("auth/v1/signIn", new { email = "target@example.com", password = "secret1" });
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(1), locked.Headers.RetryAfter?.Delta);
        Assert.Equal(Blocked, (await locked.Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>())!["error"]!.GetValue<string>());

        // The credential budget is used up (5 calls); anonymous sign-in still has its own.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.AuthAsync("signUp", new { email = "x@example.com", password = "secret1" })).Status);
        for (var i = 0; i < 3; i++)
            await server.AnonymousAsync();
        using var anonymous = await server.Http.PostAsJsonAsync("auth/v1/signInAnonymously", new { });
        Assert.Equal(HttpStatusCode.TooManyRequests, anonymous.StatusCode);
        // A wait this long comes from the request budget's window, not from the short lockout
        // after failed passwords.
        Assert.True(anonymous.Headers.RetryAfter?.Delta > TimeSpan.FromMinutes(9));
    }

    private static IEnumerable<string> Repeat(string step, int count) => Enumerable.Repeat(step, count);

    private static string Email(string pair) => pair.Split('@')[0].Contains('.') ? pair : pair.Split('@')[0] + "@example.com";

    private static string Address(string pair) => pair[(pair.LastIndexOf('@') + 1)..];
}
