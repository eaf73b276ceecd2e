using System.Collections.Concurrent;
using System.Data.Common;
using System.Linq.Expressions;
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

    /// <summary>
    /// Runs an INSERT of one row and gives the id the database generated for it. On SQLite the id is
    /// read from the connection after the insert: a RETURNING clause there collects its rows in a
    /// temporary b-tree that every execution opens and closes again, a cost the single writer pays
    /// for each report. Elsewhere the statement returns the id itself.
    /// </summary>
    /// <param name="insertSql">The INSERT, without a RETURNING clause.</param>
    public static async Task<long> InsertReturningIdAsync(DbConnection connection, DbTransaction? transaction, string insertSql, string idColumn, object? parameters)
    {
        if (connection is Microsoft.Data.Sqlite.SqliteConnection sqlite)
        {
            await ExecuteAsync(connection, transaction, insertSql, parameters);
            return SQLitePCL.raw.sqlite3_last_insert_rowid(sqlite.Handle);
        }
        return await ScalarAsync<long>(connection, transaction, insertSql + " RETURNING " + idColumn, parameters);
    }

    private sealed class StatementCache
    {
        private readonly Dictionary<(string Sql, Type? Parameters), PreparedStatement> _statements = new();

        public DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, object? parameters)
        {
            var key = (sql, parameters?.GetType());
            if (!_statements.TryGetValue(key, out var statement))
            {
                statement = PreparedStatement.Create(connection, sql, parameters?.GetType());
                _statements[key] = statement;
            }
            statement.Command.Transaction = transaction;
            statement.Bind(parameters);
            return statement.Command;
        }
    }

    /// <summary>
    /// A prepared command with its parameters made once, in the order of the parameter object's
    /// properties, and the compiled reader that copies those properties into them: an execution
    /// sets its values without reflection.
    /// </summary>
    private sealed class PreparedStatement(DbCommand command, DbParameter[] parameters, Action<object, DbParameter[]>? bind)
    {
        public DbCommand Command { get; } = command;

        public static PreparedStatement Create(DbConnection connection, string sql, Type? parameterType)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            var properties = parameterType is null ? [] : ParameterBinders.Properties(parameterType);
            var parameters = new DbParameter[properties.Length];
            for (var i = 0; i < properties.Length; i++)
            {
                parameters[i] = command.CreateParameter();
                parameters[i].ParameterName = "@" + properties[i].Name;
                command.Parameters.Add(parameters[i]);
            }
            command.Prepare();
            return new PreparedStatement(command, parameters, parameterType is null ? null : ParameterBinders.For(parameterType));
        }

        public void Bind(object? values)
        {
            if (values is not null)
            {
                bind!(values, parameters);
            }
        }
    }

    /// <summary>For each parameter object type, its properties in a stable order and a compiled copy of their values; made once per type.</summary>
    private static class ParameterBinders
    {
        private static readonly ConcurrentDictionary<Type, PropertyInfo[]> PropertiesByType = new();
        private static readonly ConcurrentDictionary<Type, Action<object, DbParameter[]>> BindersByType = new();

        public static PropertyInfo[] Properties(Type type) =>
            PropertiesByType.GetOrAdd(type, t => [.. t.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name, StringComparer.Ordinal)]);

        public static Action<object, DbParameter[]> For(Type type) => BindersByType.GetOrAdd(type, Compile);

        /// <summary>(values, parameters) => { var v = (T)values; parameters[0].Value = (object)v.A ?? DBNull.Value; ... }</summary>
        private static Action<object, DbParameter[]> Compile(Type type)
        {
            var values = Expression.Parameter(typeof(object), "values");
            var parameters = Expression.Parameter(typeof(DbParameter[]), "parameters");
            var typed = Expression.Variable(type, "typed");
            var valueProperty = typeof(DbParameter).GetProperty(nameof(DbParameter.Value))!;
            var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(values, type)) };
            var properties = Properties(type);
            for (var i = 0; i < properties.Length; i++)
            {
                var value = Expression.Coalesce(
                    Expression.Convert(Expression.Property(typed, properties[i]), typeof(object)),
                    Expression.Constant(DBNull.Value, typeof(object)));
                body.Add(Expression.Assign(Expression.Property(Expression.ArrayIndex(parameters, Expression.Constant(i)), valueProperty), value));
            }
            return Expression.Lambda<Action<object, DbParameter[]>>(Expression.Block([typed], body), values, parameters).Compile();
        }
    }
}
