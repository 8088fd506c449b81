using System.Data.Common;

namespace Quorbel.Server.Storage;

/// <summary>
/// Runs short writes on one connection, many callers' writes to a transaction: each caller's task
/// completes only after the transaction holding its write has committed to disk, so an answered write
/// survives a crash while the disk flush is paid once per batch instead of once per request.
/// </summary>
public interface IDbWriteQueue
{
    /// <summary>
    /// Queues <paramref name="work"/>; it runs inside its own savepoint, so an exception undoes only
    /// its own statements and is thrown to this caller. Work must not block on other requests.
    /// </summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);
}
