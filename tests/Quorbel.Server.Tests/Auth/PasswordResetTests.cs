/*
 * Walks the password reset over HTTP: a reset mail is requested, the code is cut out of the .eml
 * file in the server's mail-outbox folder, and SubmitAsync posts it with a new password. The tests
 * cover what a successful reset changes, what a refused one leaves alone, and the language of the
 * mail and the page. xUnit builds a new instance for each case, so each one starts and disposes
 * its own server, and the lookups count on finding a single mail in the outbox.
 */
using System.Net;
using System.Text.RegularExpressions;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Auth;

public sealed class PasswordResetTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ServerFixture server = null!;

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Reset_link_from_the_outbox_sets_a_new_password_and_no_secret_reaches_the_log()
    {
        // Kept from before the reset: its uid must survive, while its ID and refresh tokens must
        // stop working.
        var before = await server.SessionAsync("signUp", new { email = "forgot@example.com", password = "old-secret" });

        var (status, _) = await server.AuthAsync("sendPasswordReset", new { email = "forgot@example.com" });
        Assert.Equal(HttpStatusCode.OK, status);

        var mail = Assert.Single(Directory.GetFiles(Path.Combine(server.DataFolder, "mail-outbox"), "*.eml"));
        // Unix file modes are not supported on Windows. Elsewhere the mail must be readable and
        // writable by its owner only, since it holds a working reset code.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(mail));
        }
        var text = await File.ReadAllTextAsync(mail);
        Assert.Contains("forgot@example.com", text);
        // The code stands after the #, in the fragment, which browsers do not send with the
        // request. If the pattern does not match, the group is empty and the length check below
        // fails.
        var code = Regex.Match(text, @"/auth/v1/reset#oobCode=([A-Za-z0-9_\-]+)").Groups[1].Value;
        Assert.True(code.Length >= 32, "the mail carries the reset link");

        // The page the link opens.
        var page = await server.GetTextAsync("auth/v1/reset");
        Assert.Contains("<form", page);
        Assert.Contains("name=\"oobCode\"", page);

        var done = await SubmitAsync(code, "new-secret");
        Assert.Equal(HttpStatusCode.OK, done);

        // The same uid shows the reset changed this user's password and did not make a second
        // user.
        Assert.Equal(before.Uid, (await server.SessionAsync("signIn", new { email = "forgot@example.com", password = "new-secret" })).Uid);
        Assert.Equal("The password is invalid or the user does not have a password.",
            await server.AuthErrorAsync("signIn", new { email = "forgot@example.com", password = "old-secret" }));
        // A changed password ends the old sessions; the link works once.
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await server.PostFormAsync(Paths.CheckUid, before.IdToken, ("id", before.Uid), ("flag", "0"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.AuthAsync("refresh", new { refreshToken = before.RefreshToken })).Status);
        // The password is long enough, so the spent code is the only ground for refusal.
        Assert.Equal(HttpStatusCode.BadRequest, await SubmitAsync(code, "third-secret"));

        var log = server.Logs.All;
        // Without captured lines the checks below would pass on an empty log and prove nothing.
        Assert.NotEmpty(server.Logs.Lines);
        Assert.DoesNotContain(code, log);
        Assert.DoesNotContain("old-secret", log);
        Assert.DoesNotContain("new-secret", log);
        Assert.DoesNotContain(before.RefreshToken, log);
        Assert.DoesNotContain(Convert.ToBase64String(await File.ReadAllBytesAsync(Path.Combine(server.DataFolder, "signing.key"))), log);
    }

    [Theory]
    [InlineData("made-up-code", "new-secret")]
    [InlineData("", "new-secret")]
    public async Task A_wrong_code_changes_nothing(string code, string password)
    {
        // The account exists so there is something a wrong code could damage; the old password
        // must still sign in afterwards.
        await server.SessionAsync("signUp", new { email = "keep@example.com", password = "old-secret" });

        Assert.Equal(HttpStatusCode.BadRequest, await SubmitAsync(code, password));
        await server.SessionAsync("signIn", new { email = "keep@example.com", password = "old-secret" });
    }

    [Fact]
    public async Task A_short_new_password_is_refused_and_the_code_stays_usable()
    {
        await server.SessionAsync("signUp", new { email = "short@example.com", password = "old-secret" });
        await server.AuthAsync("sendPasswordReset", new { email = "short@example.com" });
        var text = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(server.DataFolder, "mail-outbox")).Single());
        var code = Regex.Match(text, @"oobCode=([A-Za-z0-9_\-]+)").Groups[1].Value;

        // Five characters is one below the minimum and six is exactly on it. Both calls use the
        // same code, so the second succeeds only if the refusal did not spend it.
        Assert.Equal(HttpStatusCode.BadRequest, await SubmitAsync(code, "12345"));
        Assert.Equal(HttpStatusCode.OK, await SubmitAsync(code, "123456"));
    }

    [Theory]
    [InlineData("en", "?hl=en", "Reset your Quorbel password", "New password (at least 6 characters)", "This link is not valid")]
    [InlineData("ja", "?hl=ja", "Quorbel パスワードの再設定", "新しいパスワード（6文字以上）", "リンクが正しくない")]
    [InlineData("ko", "", "Quorbel 비밀번호 재설정", "새 비밀번호 (6자 이상)", "링크가 올바르지 않거나")]
    [InlineData("../../etc", "", "Quorbel 비밀번호 재설정", "새 비밀번호 (6자 이상)", "링크가 올바르지 않거나")]
    public async Task The_mail_and_the_page_it_links_are_in_the_language_the_client_asked_for(string language, string query, string subject, string label, string refusal)
    {
        // Korean is the fallback: "ko" and the unknown "../../etc" both expect Korean texts and a
        // link without a query, so an unknown value never shows up in the link. "en" and "ja"
        // travel on as hl.
        await server.SessionAsync("signUp", new { email = "lang@example.com", password = "old-secret" });
        Assert.Equal(HttpStatusCode.OK, (await server.AuthAsync("sendPasswordReset", new { email = "lang@example.com", languageCode = language })).Status);
        var mail = MimeKit.MimeMessage.Load(Directory.GetFiles(Path.Combine(server.DataFolder, "mail-outbox")).Single());
        Assert.Equal(subject, mail.Subject);
        // Group 1 is the query with its question mark, or empty when the link has none.
        var link = Regex.Match(mail.TextBody!, @"/auth/v1/reset(\?[^#\s]*)?#oobCode=([A-Za-z0-9_\-]+)");
        Assert.Equal(query, link.Groups[1].Value);

        var page = await server.GetTextAsync("auth/v1/reset" + query);
        // Compared in encoded form, as the text stands in the markup.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(label), page);
        // Posts hl only where the link carried one; the fallback rows send it empty and must still
        // get the Korean refusal.
        using var content = new FormUrlEncodedContent(new Dictionary<string, string>
            { ["oobCode"] = "made-up-code", ["password"] = "new-secret", ["hl"] = query.Length > 0 ? language : "" });
        using var response = await server.Http.PostAsync("auth/v1/reset", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(System.Net.WebUtility.HtmlEncode(refusal), await response.Content.ReadAsStringAsync());
    }

    private async Task<HttpStatusCode> SubmitAsync(string code, string password)
    {
        using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["oobCode"] = code, ["password"] = password });
        using var response = await server.Http.PostAsync("auth/v1/reset", content);
        // Holds for successes and refusals alike, as a browser shows either one; the prefix match
        // leaves room for a charset after the type.
        Assert.StartsWith("text/html", response.Content.Headers.ContentType!.ToString());
        return response.StatusCode;
    }
}
