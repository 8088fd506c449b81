/*
 * Runs the inherited sign-in flow tests on PostgreSQL by overriding the storage they start from.
 */
using Quorbel.Server.Tests.Auth;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class SignInFlowOnPostgres(TestPostgres postgres) : SignInFlowTests, IOnPostgres
{
    protected override TestStorage Storage { get; } = TestStorage.On(postgres);
}
