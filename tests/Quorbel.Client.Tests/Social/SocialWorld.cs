using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Client.Tests.Support;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Client.Tests.Social;

/// <summary>The real server on loopback and the signed-in clients of a test, stepped together frame by frame.</summary>
internal sealed class SocialWorld : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(25);
    private readonly List<SocialClient> clients = new();

    private SocialWorld(LiveServer server) => Server = server;

    public LiveServer Server { get; }

    public RealtimeTree Tree => Server.Services.GetRequiredService<RealtimeDatabase>().Tree;

    public static async Task<SocialWorld> StartAsync() => new(await LiveServer.StartAsync());

    /// <summary>A new player signed in to the lobby.</summary>
    public SocialClient Join(string nick, bool settle = true)
    {
        var client = new SocialClient(this, Server.BaseAddress);
        clients.Add(client);
        client.SignIn(nick, settle);
        return client;
    }

    public void Step()
    {
        foreach (var c in clients)
        {
            c.App.Host.Inbox.WaitForPost(TimeSpan.FromMilliseconds(1));
            c.App.Step();
            c.Watch();
        }
    }

    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("timed out waiting for " + what + "; client errors: " + string.Join(" | ", clients.SelectMany(c => c.Log.Errors).TakeLast(8)));
            Step();
        }
    }

    /// <summary>Game seconds on every client (1/60 s frames).</summary>
    public void Run(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds * 60); i++) Step();
    }

    public string? Json(string path) => Tree.GetJson(RtdbPath.Parse(path));

    public JsonNode? Node(string path) => Json(path) is { } j ? JsonNode.Parse(j) : null;

    public void Seed(string path, string json) => Tree.Set(RtdbPath.Parse(path), JsonNode.Parse(json));

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        await Server.DisposeAsync();
    }
}
