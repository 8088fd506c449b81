/*
 * Carries the identity and tokens from a successful auth answer; From needs all six fields, and a
 * missing or null one throws.
 */
using System.Text.Json.Nodes;

namespace Quorbel.Server.Tests.Support;

public sealed record Session(string Uid, string IdToken, string RefreshToken, bool IsAnonymous, string ProviderId, string Email)
{
    public static Session From(JsonObject json) => new(
        json["uid"]!.GetValue<string>(),
        json["idToken"]!.GetValue<string>(),
        json["refreshToken"]!.GetValue<string>(),
        json["isAnonymous"]!.GetValue<bool>(),
        json["providerId"]!.GetValue<string>(),
        json["email"]!.GetValue<string>());
}
