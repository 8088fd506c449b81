using System.Text;

namespace Quorbel.Protocol.RealtimeDb;

/// <summary>
/// A validated slash-separated path into the tree ("Users/abc"). Segments are non-empty, at most
/// <see cref="MaxSegmentBytes"/> UTF-8 bytes, and hold none of . $ # [ ] / nor control characters.
/// One leading or trailing slash is tolerated; the empty path is the root.
/// </summary>
public sealed class RtdbPath : IEquatable<RtdbPath>
{
    public const int MaxDepth = 32;
    public const int MaxSegmentBytes = 768;

    public static readonly RtdbPath Root = new([]);

    private readonly string[] segments;
    private readonly string text;

    private RtdbPath(string[] segments)
    {
        this.segments = segments;
        text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments => segments;

    public int Depth => segments.Length;

    public bool IsRoot => segments.Length == 0;

    public string this[int index] => segments[index];

    /// <summary>Last segment, or null for the root.</summary>
    public string? Key => segments.Length == 0 ? null : segments[^1];

    public RtdbPath? Parent => segments.Length == 0 ? null : Take(segments.Length - 1);

    /// <summary>Parses and validates a path; throws <see cref="RtdbException"/> with <see cref="RtdbErrorCode.BadPath"/>.</summary>
    public static RtdbPath Parse(string? path)
    {
        if (!TryParse(path, out var parsed, out var error))
            throw new RtdbException(RtdbErrorCode.BadPath, $"bad path \"{path}\": {error}");
        return parsed!;
    }

    public static bool TryParse(string? path, out RtdbPath? parsed, out string? error)
    {
        parsed = null;
        if (path is null)
        {
            error = "missing";
            return false;
        }
        var body = path;
        if (body.StartsWith('/'))
            body = body[1..];
        if (body.EndsWith('/'))
            body = body[..^1];
        if (body.Length == 0)
        {
            parsed = Root;
            error = null;
            return true;
        }
        var parts = body.Split('/');
        if (parts.Length > MaxDepth)
        {
            error = $"deeper than {MaxDepth} segments";
            return false;
        }
        foreach (var part in parts)
        {
            if (ValidateSegment(part) is { } segmentError)
            {
                error = segmentError;
                return false;
            }
        }
        parsed = new RtdbPath(parts);
        error = null;
        return true;
    }

    /// <summary>The reason a single key is unusable, or null when it is fine.</summary>
    public static string? ValidateSegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment))
            return "empty segment";
        foreach (var c in segment)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/')
                return $"segment \"{segment}\" contains '{c}'";
            if (char.IsControl(c))
                return $"segment \"{segment}\" contains a control character";
        }
        if (Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes)
            return $"segment longer than {MaxSegmentBytes} bytes";
        return null;
    }

    /// <summary>This path extended by a relative path ("a" or "a/b"), validated.</summary>
    public RtdbPath Child(string relative)
    {
        var tail = Parse(relative);
        if (tail.IsRoot)
            throw new RtdbException(RtdbErrorCode.BadPath, "empty child path");
        return Append(tail);
    }

    public RtdbPath Append(RtdbPath tail)
    {
        if (segments.Length + tail.segments.Length > MaxDepth)
            throw new RtdbException(RtdbErrorCode.BadPath, $"path deeper than {MaxDepth} segments");
        return new RtdbPath([.. segments, .. tail.segments]);
    }

    /// <summary>The first <paramref name="count"/> segments.</summary>
    public RtdbPath Take(int count) =>
        count >= segments.Length ? this : count <= 0 ? Root : new RtdbPath(segments[..count]);

    /// <summary>The segments after the first <paramref name="count"/>.</summary>
    public RtdbPath Skip(int count) =>
        count <= 0 ? this : count >= segments.Length ? Root : new RtdbPath(segments[count..]);

    /// <summary>True when this path is <paramref name="other"/> or one of its ancestors.</summary>
    public bool IsAncestorOrSelf(RtdbPath other)
    {
        if (segments.Length > other.segments.Length)
            return false;
        for (var i = 0; i < segments.Length; i++)
        {
            if (!string.Equals(segments[i], other.segments[i], StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    public bool IsStrictAncestorOf(RtdbPath other) => segments.Length < other.segments.Length && IsAncestorOrSelf(other);

    /// <summary>True when one of the two paths contains the other.</summary>
    public bool Overlaps(RtdbPath other) => IsAncestorOrSelf(other) || other.IsAncestorOrSelf(this);

    public bool Equals(RtdbPath? other) => other is not null && string.Equals(text, other.text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is RtdbPath p && Equals(p);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(text);

    public override string ToString() => text;
}
