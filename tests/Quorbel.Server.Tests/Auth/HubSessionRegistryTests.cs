using System.Security.Claims;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Quorbel.Server.Auth;

namespace Quorbel.Server.Tests.Auth;

/// <summary>The registry of open hub connections under connects and disconnects racing each other.</summary>
public sealed class HubSessionRegistryTests
{
    [Fact]
    public void Racing_connects_and_disconnects_of_one_user_leave_exactly_the_open_connections_to_end()
    {
        var registry = new HubSessionRegistry();
        // Each worker opens and closes its own connections of the same user over and over; the user's entry
        // empties and is dropped many times meanwhile, so a connect landing on a dropped entry would be lost.
        var kept = new Context[8];
        var unreachable = 0;
        Parallel.For(0, kept.Length, w =>
        {
            for (var i = 0; i < 20_000; i++)
            {
                var c = new Context($"{w}-{i}");
                registry.Add("u1", 1, c);
                // While it is open, ending the user's sessions must reach it.
                registry.EndStale("u1", current: -1);
                if (!c.Aborted) Interlocked.Increment(ref unreachable);
                registry.Remove("u1", c.ConnectionId);
            }
            kept[w] = new Context($"{w}-kept");
            registry.Add("u1", w % 2 == 0 ? 1 : 2, kept[w]);
        });

        Assert.Equal(0, unreachable);
        Assert.Equal(kept.Length, registry.CountOf("u1"));
        foreach (var c in kept) c.Reset(); // the workers' own checks reached these too
        Assert.Equal(kept.Length / 2, registry.EndStale("u1", current: 1));
        Assert.All(kept, c => Assert.Equal(c.ConnectionId[0] % 2 == 1, c.Aborted)); // workers 1, 3, 5, 7: generation 2
        Assert.Equal(kept.Length, registry.EndStale("u1", current: null)); // deleted: every one
        Assert.Equal(0, registry.EndStale("nobody", current: null));
        foreach (var c in kept) registry.Remove("u1", c.ConnectionId);
        Assert.Equal(0, registry.CountOf("u1"));
    }

    private sealed class Context(string id) : HubCallerContext
    {
        public bool Aborted { get; private set; }
        public override string ConnectionId => id;
        public override string? UserIdentifier => "u1";
        public override ClaimsPrincipal? User => null;
        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        public override CancellationToken ConnectionAborted => CancellationToken.None;
        public override void Abort() => Aborted = true;
        public void Reset() => Aborted = false;
    }
}
