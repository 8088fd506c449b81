/*
 * Holds one log call as an immutable value, which MemoryLog stores and sorts into messages and
 * errors through IsError.
 */
using Microsoft.Extensions.Logging;

namespace Quorbel.Engine.Logging;

/// <summary>One captured log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Category, string Message, Exception? Exception)
{
    public bool IsError => Level >= LogLevel.Error;

    public override string ToString() => $"[{Level}] {Message}" + (Exception is null ? "" : $" ({Exception.GetType().Name}: {Exception.Message})");
}
