/*
 * Brings a database up to the schema by running the steps of Schema.Migrations that lie beyond the
 * highest number in schema_version. Version n means the first n steps have run, so new steps
 * belong at the end of the list; an edit to an applied step never reaches existing databases.
 * VersionAsync only reads, while ApplyAsync does its work in the caller's transaction and leaves
 * the commit to it.
 */
using System.Data.Common;
using Dapper;

namespace Twinrise.Server.Storage;

/// <summary>Applies the schema migrations that a database does not have yet, inside the caller's transaction.</summary>
internal static class Migrator
{
    /// <summary>The schema version this server needs.</summary>
    public static int CurrentVersion => Schema.Migrations.Count;

    /// <summary>The version a database is at: 0 for an empty one.</summary>
    public static async Task<int> VersionAsync(DbConnection connection)
    {
        // Selecting from a missing table would fail, so each provider's catalog is asked first.
        var exists = connection is Npgsql.NpgsqlConnection
            ? await connection.ExecuteScalarAsync<bool>("SELECT to_regclass('schema_version') IS NOT NULL")
            : await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'") > 0;
        // MAX over an empty table is NULL, which counts as version 0.
        return exists ? (int)(await connection.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version") ?? 0) : 0;
    }

    public static async Task ApplyAsync(DbConnection connection, DbTransaction transaction, string identityColumn)
    {
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction: transaction);
        var current = await connection.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version", transaction: transaction) ?? 0;
        // The version doubles as the index of the next step: at 3, Migrations[3] runs and 4 is
        // recorded.
        for (var version = (int)current; version < Schema.Migrations.Count; version++)
        {
            foreach (var statement in Schema.Migrations[version])
            {
                var postgres = connection is Npgsql.NpgsqlConnection;
                if (postgres && statement.StartsWith(Schema.SqliteOnly, StringComparison.Ordinal))
                {
                    continue;
                }
                var sql = statement
                    .Replace(Schema.SqliteOnly, "", StringComparison.Ordinal)
                    .Replace("{id}", identityColumn, StringComparison.Ordinal)
                    .Replace("{unlogged}", postgres ? "UNLOGGED " : "", StringComparison.Ordinal);
                await connection.ExecuteAsync(sql, transaction: transaction);
            }
            // Recorded even when PostgreSQL skipped every statement of the step, so version
            // numbers mean the same on both providers.
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version)", new { version = version + 1 }, transaction);
        }
    }
}
