using System.Data.Common;

namespace Quorbel.Server.Storage;

/// <summary>Opens connections to the server's database; repositories own what they do with them.</summary>
public interface IDbConnectionFactory
{
    /// <summary>"sqlite" or "postgres": repositories and migrations pick their dialect by it.</summary>
    string Provider { get; }

    Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default);
}
