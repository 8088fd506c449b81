using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Quorbel.Server.Backend;

/// <summary>JSON answers with Korean text and colour markup written as they are, not as \u escapes.</summary>
public static class GameJson
{
    private static readonly JsonSerializerOptions Output = Readonly();

    public static IResult Answer(JsonNode node) => BackendResults.JsonUtf8(JsonSerializer.SerializeToUtf8Bytes(node, Output));

    private static JsonSerializerOptions Readonly()
    {
        var options = new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        options.TypeInfoResolver = JsonSerializerOptions.Default.TypeInfoResolver;
        options.MakeReadOnly();
        return options;
    }
}
