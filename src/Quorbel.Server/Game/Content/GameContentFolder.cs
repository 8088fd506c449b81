using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorbel.Server.Game.Content;

/// <summary>
/// The game's content files ("game/*.json"): a file in the operator's content folder wins over the
/// default shipped beside the server.
/// </summary>
public sealed class GameContentFolder(string operatorFolder, string defaultFolder)
{
    public string PathOf(string fileName)
    {
        var own = Path.Combine(operatorFolder, "game", fileName);
        return File.Exists(own) ? own : Path.Combine(defaultFolder, "game", fileName);
    }

    public JsonObject ReadObject(string fileName)
    {
        var path = PathOf(fileName);
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) as JsonObject ?? throw new InvalidDataException($"{path} does not hold a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}", e);
        }
    }
}
