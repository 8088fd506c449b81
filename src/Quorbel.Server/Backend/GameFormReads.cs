using System.Globalization;
using System.Text.Json.Nodes;

namespace Quorbel.Server.Backend;

/// <summary>Form reads the game endpoints need beyond <see cref="FormRequest"/>'s own.</summary>
public static class GameFormReads
{
    /// <summary>A float as the client writes it (a comma is accepted as the decimal mark), finite and within bounds.</summary>
    public static double Double(this FormRequest r, string name, double min, double max)
    {
        var text = r.Text(name, maxLength: 32).Trim().Replace(',', '.');
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || !double.IsFinite(value) || value < min || value > max)
        {
            throw new BadFormException(name);
        }
        return value;
    }

    public static string OneOf(this FormRequest r, string name, IReadOnlyCollection<string> allowed)
    {
        var text = r.Text(name, maxLength: 64);
        return allowed.Contains(text) ? text : throw new BadFormException(name);
    }

    /// <summary>0 or 1, as the client sends switches.</summary>
    public static bool Switch(this FormRequest r, string name) => r.Int(name, 0, 1) == 1;

    public static JsonObject JsonObject(this FormRequest r, string name) =>
        r.Json(name) as JsonObject ?? throw new BadFormException(name);

    public static JsonArray JsonArray(this FormRequest r, string name) =>
        r.Json(name) as JsonArray ?? throw new BadFormException(name);
}
