using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Scripting;

/// <summary>One line of a script: what to do, with its arguments already checked.</summary>
public sealed record ScriptCommand(int Line, ScriptCommandKind Kind, string Source)
{
    /// <summary>Node path (click, type, waitfor, assert-…), or the file of a screenshot.</summary>
    public string Target { get; init; } = "";

    /// <summary>Text to type or to expect.</summary>
    public string Text { get; init; } = "";

    /// <summary>Seconds to wait, or the time limit of waitfor.</summary>
    public double Seconds { get; init; }

    /// <summary>Account values of seed-account, by column.</summary>
    public IReadOnlyDictionary<string, long> Values { get; init; } = new Dictionary<string, long>();

    public UiKey Key { get; init; }

    public KeyModifiers Modifiers { get; init; }
}
