using Npgsql;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Storage;

/// <summary>The Redis key and channel prefix of the nodes on one database, so clusters sharing a Redis keep apart.</summary>
public static class SharedKeys
{
    public static string Prefix(ServerOptions options) => Prefix(options.ConnectionString ?? "");

    public static string Prefix(string postgresConnectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(postgresConnectionString);
        return $"quorbel:{builder.Host}:{builder.Port}/{builder.Database}:";
    }
}
