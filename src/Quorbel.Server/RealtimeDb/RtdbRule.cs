using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// One row of the access-rule table: a node pattern ("FriendList/{owner}/{friend}") with its read and
/// write conditions. A grant covers the node and everything below it; a null condition grants nothing.
/// </summary>
public sealed class RtdbRule
{
    private readonly string?[] literals;
    private readonly string?[] variables;

    public RtdbRule(string pattern, RtdbRuleCheck? read, RtdbRuleCheck? write)
    {
        Pattern = pattern;
        Read = read;
        Write = write;
        var parts = pattern.Split('/');
        literals = new string?[parts.Length];
        variables = new string?[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].StartsWith('{') && parts[i].EndsWith('}'))
                variables[i] = parts[i][1..^1];
            else
                literals[i] = parts[i];
        }
    }

    public string Pattern { get; }

    public RtdbRuleCheck? Read { get; }

    public RtdbRuleCheck? Write { get; }

    public int Depth => literals.Length;

    /// <summary>Matches the first <see cref="Depth"/> segments of <paramref name="path"/>; returns the captured variables.</summary>
    public Dictionary<string, string>? Match(RtdbPath path)
    {
        if (path.Depth < Depth)
            return null;
        var captured = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < Depth; i++)
        {
            if (literals[i] is { } literal)
            {
                if (!string.Equals(literal, path[i], StringComparison.Ordinal))
                    return null;
            }
            else
            {
                captured[variables[i]!] = path[i];
            }
        }
        return captured;
    }
}
