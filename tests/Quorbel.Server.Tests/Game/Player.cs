using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Game;

/// <summary>A signed-in user of the test server.</summary>
public sealed class Player(ServerFixture fixture, Session session)
{
    public string Id => session.Uid;

    /// <summary>The same signed-in player, calling another server (another node of the same store).</summary>
    public Player On(ServerFixture other) => new(other, session);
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

    public Task<JsonNode> ReportMatchAsync(long gpoint, double speed = 0.9, int win = 1) =>
        JsonAsync("Quorbel_24/Game/GameOver_v3.php", ("id", Id), ("tier", "10"), ("level", "2"), ("exp", "30"),
            ("gpoint", gpoint.ToString(CultureInfo.InvariantCulture)), ("spoint", "0"), ("perfect", "1"),
            ("speed", speed.ToString(CultureInfo.InvariantCulture)), ("score", "120"), ("combo", "2"), ("win", win.ToString(CultureInfo.InvariantCulture)));
}
