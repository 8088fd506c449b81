using Dapper;

namespace Quorbel.Server.Storage;

/// <summary>
/// IN lists written out as one parameter per value. Dapper expands "IN @list" itself on SQLite but hands
/// PostgreSQL one array parameter, which "IN" cannot take; the written-out list reads the same on both.
/// </summary>
public static class SqlLists
{
    /// <summary>"(@name0, @name1, …)" with the values added to <paramref name="parameters"/>; "(NULL)", which matches nothing, when empty.</summary>
    public static string In<T>(DynamicParameters parameters, string name, IReadOnlyList<T> values)
    {
        if (values.Count == 0)
        {
            return "(NULL)";
        }
        var names = new string[values.Count];
        for (var i = 0; i < values.Count; i++)
        {
            names[i] = "@" + name + i;
            parameters.Add(name + i, values[i]);
        }
        return "(" + string.Join(", ", names) + ")";
    }
}
