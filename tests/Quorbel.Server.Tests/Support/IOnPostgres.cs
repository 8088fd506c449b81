namespace Quorbel.Server.Tests.Support;

/// <summary>
/// Marks a test class that runs its cases on the test PostgreSQL. Its <see cref="StoreFactAttribute"/> and
/// <see cref="StoreTheoryAttribute"/> cases are reported skipped, with the reason, where PostgreSQL is not installed.
/// </summary>
public interface IOnPostgres;
