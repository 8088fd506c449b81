/*
 * Runs the inherited group commit writer tests on PostgreSQL, giving each opened store a newly
 * created database and a connection factory that is disposed with it.
 */
using System.Data.Common;
using Npgsql;
using Quorbel.Server.Storage.Postgres;
using Quorbel.Server.Tests.Storage;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class GroupCommitWriterOnPostgres(TestPostgres postgres) : GroupCommitWriterTests, IOnPostgres
{
    protected override async Task<WriterStore> OpenStoreAsync()
    {
        var connectionString = await postgres.CreateDatabaseAsync();
        var connections = new PostgresConnectionFactory(connectionString);
        return new WriterStore(
            connections,
            async () =>
            {
                // Without pooling, disposing a check connection really closes it, so none stays
                // open on the database.
                var check = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
                await check.OpenAsync();
                return (DbConnection)check;
            },
            connections.Dispose);
    }
}
