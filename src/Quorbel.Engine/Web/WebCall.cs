using System.Text;
using Quorbel.Engine.Sequences;

namespace Quorbel.Engine.Web;

/// <summary>
/// One web request (a call). Yield it from a sequence to wait for it, then read the result. All of its state
/// changes on the main thread (through the inbox), never on a network thread.
/// </summary>
public sealed class WebCall : IWait
{
    private Action<WebCall>? completed;

    internal WebCall(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>Done with a 2xx answer. A transport error or any other status is a failure.</summary>
    public bool IsSuccess { get; private set; }

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why it failed ("HTTP 500 Internal Server Error", a transport message), or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer body (also kept on a failed status, for the log).</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The answer body as UTF-8 text.</summary>
    public string Text => Bytes.Length == 0 ? "" : Encoding.UTF8.GetString(Bytes);

    /// <summary>Download progress 0..1 (1 once done).</summary>
    public double Progress { get; private set; }

    /// <summary>True when the bytes came from the download cache.</summary>
    public bool FromCache { get; private set; }

    /// <summary>Runs on the main thread when the request is done (at once if it already is).</summary>
    public WebCall OnCompleted(Action<WebCall> callback)
    {
        if (IsDone) callback(this);
        else completed += callback;
        return this;
    }

    internal void SetProgress(double value)
    {
        if (!IsDone) Progress = Math.Clamp(value, 0, 1);
    }

    internal void Complete(int status, byte[] body, string? error, bool fromCache = false)
    {
        if (IsDone) return;
        StatusCode = status;
        Bytes = body;
        Error = error;
        IsSuccess = error is null;
        FromCache = fromCache;
        Progress = 1;
        IsDone = true;
        var callbacks = completed;
        completed = null;
        callbacks?.Invoke(this);
    }

    public override string ToString() => $"{Method} {Url}" + (IsDone ? IsSuccess ? $" → {StatusCode}" : $" failed: {Error}" : " (running)");
}
