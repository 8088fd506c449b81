/*
 * Drives the client's backend calls against a LoopbackServer and compares what the server received
 * with what the caller gets back. Calls finish while the app's frames run, so a test starts one
 * and then steps the app with RunUntil until it is done. Failures do not throw: they end as a
 * finished call with an error, no answer and a log entry, which AssertFailedWithoutAnswer checks
 * in one place. Only a bad base address is refused with an exception.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;

namespace Quorbel.Client.Tests.Account;

public class BackendClientTests
{
    /// <summary>
    /// Upper limit for a call to finish, so a hung request fails the test instead of blocking it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void AFormPostCarriesTextValuesAndTheTokenAndTheAnswerIsReadInASequence()
    {
        // The space and line break around "success" check that Word and Is ignore surrounding
        // whitespace.
        using var server = new LoopbackServer(r => (200, r.Path.EndsWith("data.json") ? "{\"version\": 3, \"names\": [\"a\"]}" : " success\n"));
        // The extra slash at the end of the address must not end up doubled in the request path.
        using var f = new ClientFixture(backend: server.Address + "/");
        var backend = f.App.Backend;
        string? token = "tok-1";
        // The provider is asked again for each request, so changing the captured variable later
        // changes what is sent.
        backend.TokenProvider = () => token;
        var form = new BackendForm
        {
            { "id", "uid 1&2" },
            { "gold", 3_000_000_000L },
            { "level", 12 },
            { "isWin", true },
            { "ai", false },
            { "speed", 0.25f },
            { "playerData", new JsonObject { ["id"] = "u", ["hp"] = 100 } },
        };
        BackendCall? post = null, doc = null;
        var word = "";
        // Yielding a call suspends the routine until it completes, so the second request starts
        // only after the first answer has been read.
        IEnumerator Routine()
        {
            post = backend.Post("/Quorbel_24/Game/GameOver_v3.php", form);
            yield return post;
            word = post.Word;
            // From here on there is no token, and the GET must go out without an Authorization
            // header.
            token = null;
            doc = backend.Get("/Quorbel_24/Login/JSON/data.json");
            yield return doc;
        }
        var run = f.App.Host.Start(Routine());
        Assert.True(f.App.RunUntil(() => run.IsDone, Patience));

        Assert.True(post!.IsSuccess);
        Assert.Equal("success", word);
        Assert.True(post.Is("success"));
        Assert.False(post.Is("Success"));
        Assert.Equal(3, doc!.Json!["version"]!.GetValue<int>());

        var received = server.Requests.ToArray();
        Assert.Equal(("POST", "/Quorbel_24/Game/GameOver_v3.php", "Bearer tok-1"), (received[0].Method, received[0].Path, received[0].Authorization));
        Assert.StartsWith("application/x-www-form-urlencoded", received[0].ContentType);
        // The wire format of each value type: booleans are capitalised, the float uses a point,
        // JSON is compact, and a number beyond the int range keeps all its digits.
        Assert.Equal(new Dictionary<string, string>
        {
            ["id"] = "uid 1&2",
            ["gold"] = "3000000000",
            ["level"] = "12",
            ["isWin"] = "True",
            ["ai"] = "False",
            ["speed"] = "0.25",
            ["playerData"] = "{\"id\":\"u\",\"hp\":100}",
        }, received[0].Form);
        Assert.Equal(("GET", (string?)null), (received[1].Method, received[1].Authorization));
    }

    [Fact]
    public void AServerErrorGivesNoAnswerAndIsLogged()
    {
        // The error page says "success" to catch a caller that reads the body of a failed call.
        using var server = new LoopbackServer(_ => (500, "success"));
        using var f = new ClientFixture(backend: server.Address);
        var call = f.App.Backend.Post("/Quorbel_24/Setting/ChangePushOn.php", new BackendForm { { "id", "u" }, { "pushOn", 1 } });
        Assert.True(f.App.RunUntil(() => call.IsDone, Patience));
        AssertFailedWithoutAnswer(call, f);
        // The status survives although the body is withheld.
        Assert.Equal(500, call.StatusCode);
    }

    [Fact]
    public void ARefusedConnectionGivesNoAnswerAndIsLogged()
    {
        using var f = new ClientFixture(backend: $"http://127.0.0.1:{LoopbackServer.FreePort()}");
        var call = f.App.Backend.Get("/Quorbel_24/Quest/QuestList.json");
        Assert.True(f.App.RunUntil(() => call.IsDone, Patience));
        AssertFailedWithoutAnswer(call, f);
        // No response arrived, so there is no HTTP status to report and it stays 0.
        Assert.Equal(0, call.StatusCode);
    }

    /// <summary>
    /// In turn: a full address, one that names only a host, a step up out of the folder, a line
    /// break that would add a header, and an empty path.
    /// </summary>
    [Theory]
    [InlineData("http://elsewhere.example/steal.php")]
    [InlineData("//elsewhere.example/steal.php")]
    [InlineData("/Quorbel_24/../admin.php")]
    [InlineData("/Quorbel_24/a.php\r\nX: y")]
    [InlineData("")]
    public void PathsThatLeaveTheBackendAreRefusedWithoutARequest(string path)
    {
        using var server = new LoopbackServer(_ => (200, "success"));
        using var f = new ClientFixture(backend: server.Address);
        f.App.Backend.TokenProvider = () => "secret-token";
        var call = f.App.Backend.Post(path, new BackendForm());
        // The refusal is immediate: the call is finished before a frame has run.
        Assert.True(call.IsDone);
        AssertFailedWithoutAnswer(call, f);
        // Runs some frames so that a request queued by mistake could reach the server before the
        // list is checked.
        f.App.RunManual(0.2);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("127.0.0.1:5080")]
    [InlineData("http://127.0.0.1:5080/?x=1")]
    public void TheBaseAddressMustBeAnHttpAddress(string address)
    {
        using var f = new ClientFixture();
        // The setter checks before it stores, so the fixture's address is still in place
        // afterwards.
        Assert.Throws<ArgumentException>(() => f.App.Backend.BaseAddress = address);
        Assert.Equal("http://127.0.0.1:9", f.App.Backend.BaseAddress);
    }

    [Fact]
    public void SendPushPostsTheMessageAndAFailureOnlyLogs()
    {
        using var server = new LoopbackServer(_ => (200, "ok"));
        using var f = new ClientFixture(backend: server.Address);
        // Markup, Korean text and a plus sign must survive form encoding; an unescaped plus would
        // be decoded as a space.
        var push = f.Ui.SendPush("friend-1", "<color=#ff0000>철수</color>", "안녕 + hi");
        Assert.True(f.App.RunUntil(() => push.IsDone, Patience));
        var received = Assert.Single(server.Requests);
        Assert.Equal(UIManager.PushPath, received.Path);
        Assert.Equal(new Dictionary<string, string> { ["id"] = "friend-1", ["title"] = "<color=#ff0000>철수</color>", ["body"] = "안녕 + hi" }, received.Form);

        f.App.Backend.BaseAddress = $"http://127.0.0.1:{LoopbackServer.FreePort()}";
        var failed = f.Ui.SendPush("friend-1", "t", "b");
        Assert.True(f.App.RunUntil(() => failed.IsDone, Patience));
        // The routine must run to its own end after the failure, and p_load must not be left
        // active.
        Assert.False(failed.WasStopped);
        Assert.Contains(f.Log.Errors, e => e.Contains("FCM.php"));
        Assert.False(f.Ui.p_load.Active);
    }

    /// <summary>
    /// Shared check for a failed call: the body is withheld even when the server sent one, so
    /// Is("success") cannot be true by accident. The token check has effect in the refused-path
    /// test, which is the one that sets "secret-token".
    /// </summary>
    private static void AssertFailedWithoutAnswer(BackendCall call, ClientFixture f)
    {
        Assert.False(call.IsSuccess);
        Assert.NotNull(call.Error);
        Assert.Equal("", call.Text);
        Assert.False(call.Is("success"));
        Assert.Null(call.Json);
        Assert.NotEmpty(f.Log.Errors);
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("secret-token"));
    }
}
