using System.Data.Common;
using Dapper;

namespace Twinrise.Server.Storage;

/// <summary>Applies the schema migrations that a database does not have yet, inside the caller's transaction.</summary>
internal static class Migrator
{
    public static async Task ApplyAsync(DbConnection connection, DbTransaction transaction, string identityColumn)
    {
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction: transaction);
        var current = await connection.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version", transaction: transaction) ?? 0;
        for (var version = (int)current; version < Schema.Migrations.Count; version++)
        {
            foreach (var statement in Schema.Migrations[version])
            {
                await connection.ExecuteAsync(statement.Replace("{id}", identityColumn, StringComparison.Ordinal), transaction: transaction);
            }
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version)", new { version = version + 1 }, transaction);
        }
    }
}
