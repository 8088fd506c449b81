using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quorbel.Server.Game.Economy;

/// <summary>
/// The clause that locks an account row read inside a write job until the job's transaction ends. Where
/// transactions run side by side (PostgreSQL, several nodes) another node's job waits for the row instead of
/// deciding on a balance or an owned list that is about to change. SQLite takes the whole database for
/// each writing transaction already, and has no such clause.
/// </summary>
public static class AccountRowLock
{
    public static string ForUpdate(DbConnection connection) => connection is SqliteConnection ? "" : " FOR UPDATE";
}
