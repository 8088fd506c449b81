namespace Quorbel.Engine.Scene;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any text.</summary>
    Standard,
    /// <summary>Any text, shown as one '*' per character; never copied out.</summary>
    Password,
    /// <summary>Printable ASCII without spaces.</summary>
    Email,
    /// <summary>Digits with an optional leading minus sign.</summary>
    IntegerNumber,
}
