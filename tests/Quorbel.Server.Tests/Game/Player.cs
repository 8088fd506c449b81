using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Game;

/// <summary>A signed-in user of the test server.</summary>
public sealed class Player(ServerFixture fixture, Session session, GameServer server)
{
    public string Id => session.Uid;

    public Session Session => session;

    /// <summary>The same signed-in player, calling another server (another node of the same store).</summary>
    public Player On(ServerFixture other) => new(other, session, server);
    public string Token => session.IdToken;

    public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, params (string Name, string Value)[] fields) =>
        fixture.PostFormAsync(path, session.IdToken, fields);

    public Task<string> OkAsync(string path, params (string Name, string Value)[] fields) =>
        fixture.PostOkAsync(path, session.IdToken, fields);

    public async Task<JsonNode> JsonAsync(string path, params (string Name, string Value)[] fields) =>
        JsonNode.Parse(await OkAsync(path, fields))!;

    /// <summary>The account record as sign-in answers it.</summary>
    public async Task<JsonNode> RecordAsync() => JsonNode.Parse(await fixture.CheckUidAsync(session))!;

    /// <summary>The record without its clock fields, for before/after comparisons.</summary>
    public async Task<string> StoredStateAsync()
    {
        var record = (await RecordAsync()).AsObject();
        record.Remove("today");
        record.Remove("isToday");
        return record.ToJsonString();
    }

    /// <summary>
    /// Plays an offline quick-play match to a win that ends at <paramref name="gpoint"/>: the points are set 30
    /// below it, the match starts, it lasts long enough, and the report claims the 30 points and 60 experience.
    /// </summary>
    public async Task<JsonNode> ReportMatchAsync(long gpoint, double speed = 0.9)
    {
        await server.SqlAsync("UPDATE accounts SET gpoint = @points WHERE uid = @uid", new { points = gpoint - 30, uid = Id });
        var record = await RecordAsync();
        await OkAsync("Quorbel_24/Game/GamePenalty.php", ("id", Id));
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        return await ReportAsync(record, gpoint, speed);
    }

    /// <summary>The result report as the client sends it after a win, from the record it holds.</summary>
    public Task<JsonNode> ReportAsync(JsonNode record, long gpoint, double speed = 0.9, int extraWins = 1, long gold = 0) =>
        JsonAsync("Quorbel_24/Game/GameOver_v3.php", ("id", Id), ("tier", Text(record["tier"])), ("level", Text(record["level"])),
            ("exp", (record["exp"]!.GetValue<long>() + 60).ToString(CultureInfo.InvariantCulture)),
            ("gpoint", gpoint.ToString(CultureInfo.InvariantCulture)), ("spoint", "0"), ("perfect", Text(record["per"])),
            ("speed", speed.ToString(CultureInfo.InvariantCulture)), ("score", "120"), ("combo", "1"),
            ("win", (record["win"]!.GetValue<long>() + extraWins).ToString(CultureInfo.InvariantCulture)),
            ("gold", gold.ToString(CultureInfo.InvariantCulture)));

    private static string Text(JsonNode? n) => n!.ToJsonString();
}
