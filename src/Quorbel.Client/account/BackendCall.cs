using System.Text.Json.Nodes;
using Quorbel.Engine.Json;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Web;

namespace Quorbel.Client.Account;

/// <summary>
/// One call to the game backend. Yield it from a timed sequence, then read the answer:
/// <code>
/// var call = backend.Post("/Quorbel_24/Setting/ChangePushOn.php", form);
/// yield return call;
/// if (!call.IsSuccess) yield break;      // already logged; change nothing
/// if (call.Is("success")) …
/// </code>
/// A failed call (transport error, non-success status) gives no answer at all: <see cref="Text"/> is
/// empty, <see cref="Is"/> is false and <see cref="Json"/> is null, so a careless caller cannot act on
/// an error page.
/// </summary>
public sealed class BackendCall : IWait
{
    private readonly WebCall? web;
    private readonly string? refusal;
    private JsonNode? json;
    private bool jsonRead;

    internal BackendCall(string path, WebCall web)
    {
        Path = path;
        this.web = web;
    }

    internal BackendCall(string path, string refusal)
    {
        Path = path;
        this.refusal = refusal;
    }

    /// <summary>The backend path ("/Quorbel_24/SYSTEM/FCM.php").</summary>
    public string Path { get; }

    public bool IsDone => web?.IsDone ?? true;

    public bool IsSuccess => web is { IsDone: true, IsSuccess: true };

    /// <summary>Why the call failed, or null while running and on success.</summary>
    public string? Error => refusal ?? (web is { IsDone: true, IsSuccess: false } ? web.Error : null);

    /// <summary>The HTTP status (0 when no answer came).</summary>
    public int StatusCode => web?.StatusCode ?? 0;

    /// <summary>The answer body as sent, or "" unless the call succeeded.</summary>
    public string Text => IsSuccess ? web!.Text : "";

    /// <summary>The answer trimmed of white space: the plain word of a word answer.</summary>
    public string Word => Text.Trim();

    /// <summary>True when the call succeeded and its answer is exactly this word (after trimming).</summary>
    public bool Is(string word) => IsSuccess && string.Equals(Word, word, StringComparison.Ordinal);

    /// <summary>The answer parsed as JSON, or null when the call failed or the answer is not JSON.</summary>
    public JsonNode? Json
    {
        get
        {
            if (!IsSuccess) return null;
            if (!jsonRead)
            {
                json = JsonRead.Parse(Word, out _);
                jsonRead = true;
            }
            return json;
        }
    }

    public override string ToString() => $"backend {Path}" + (!IsDone ? " (running)" : IsSuccess ? $" → {StatusCode}" : $" failed: {Error}");
}
