using System.Collections.Concurrent;
using System.Data.Common;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dapper;

namespace Twinrise.Server.Storage;

/// <summary>
/// How the stores run their parameterised SQL. On a connection that keeps prepared statements
/// (the SQLite writer, which runs every write of the process) each statement is prepared once
/// and reused, which makes a booking several times cheaper; elsewhere Dapper runs it as usual.
/// </summary>
public static class Sql
{
    private static readonly ConditionalWeakTable<DbConnection, StatementCache> Caches = new();

    /// <summary>Keeps prepared statements for <paramref name="connection"/> from now on.</summary>
    public static void KeepPreparedStatements(DbConnection connection) => Caches.AddOrUpdate(connection, new StatementCache());

    public static Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, object? parameters = null) =>
        Caches.TryGetValue(connection, out var cache)
            ? cache.Command(connection, transaction, sql, parameters).ExecuteNonQueryAsync()
            : connection.ExecuteAsync(sql, parameters, transaction);

    public static async Task<T?> ScalarAsync<T>(DbConnection connection, DbTransaction? transaction, string sql, object? parameters = null)
    {
        if (!Caches.TryGetValue(connection, out var cache))
        {
            return await connection.ExecuteScalarAsync<T>(sql, parameters, transaction);
        }
        var value = await cache.Command(connection, transaction, sql, parameters).ExecuteScalarAsync();
        if (value is null or DBNull)
        {
            return default;
        }
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<IReadOnlyList<T>> QueryAsync<T>(DbConnection connection, DbTransaction? transaction, string sql, object? parameters = null)
    {
        if (!Caches.TryGetValue(connection, out var cache))
        {
            return [.. await connection.QueryAsync<T>(sql, parameters, transaction)];
        }
        await using var reader = await cache.Command(connection, transaction, sql, parameters).ExecuteReaderAsync();
        var rows = new List<T>();
        var parse = reader.GetRowParser<T>();
        while (await reader.ReadAsync())
        {
            rows.Add(parse(reader));
        }
        return rows;
    }

    public static async Task<T?> SingleOrDefaultAsync<T>(DbConnection connection, DbTransaction? transaction, string sql, object? parameters = null)
    {
        var rows = await QueryAsync<T>(connection, transaction, sql, parameters);
        return rows.Count switch
        {
            0 => default,
            1 => rows[0],
            _ => throw new InvalidOperationException("The query returned more than one row."),
        };
    }

    private sealed class StatementCache
    {
        private readonly Dictionary<(string Sql, Type? Parameters), DbCommand> _commands = new();

        public DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, object? parameters)
        {
            var accessors = parameters is null ? [] : ParameterAccessors.For(parameters.GetType());
            var key = (sql, parameters?.GetType());
            if (!_commands.TryGetValue(key, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                foreach (var accessor in accessors)
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = "@" + accessor.Name;
                    command.Parameters.Add(parameter);
                }
                command.Prepare();
                _commands[key] = command;
            }
            command.Transaction = transaction;
            for (var i = 0; i < accessors.Length; i++)
            {
                command.Parameters[i].Value = accessors[i].GetValue(parameters) ?? DBNull.Value;
            }
            return command;
        }
    }

    /// <summary>The properties of a parameter object, in a stable order, read once per type.</summary>
    private static class ParameterAccessors
    {
        private static readonly ConcurrentDictionary<Type, PropertyInfo[]> ByType = new();

        public static PropertyInfo[] For(Type type) =>
            ByType.GetOrAdd(type, t => [.. t.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name, StringComparer.Ordinal)]);
    }
}
