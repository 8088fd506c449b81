namespace Quorbel.Desktop.Scripting;

/// <summary>A script line that cannot be read or a step that failed; the message names the line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string reason) : base($"script line {line}: {reason}")
    {
        Line = line;
        Reason = reason;
    }

    public int Line { get; }

    public string Reason { get; }
}
