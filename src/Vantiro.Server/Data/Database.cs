using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vantiro.Server.Data;

internal enum Dialect
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Where the data lives, for both databases: one connection string, one provider, the few places their SQL
/// differs. Plain ADO.NET: a dozen statements, two providers that both speak <see cref="DbConnection"/>,
/// no mapping worth a dependency.
/// </summary>
internal sealed class Database
{
    private readonly string connectionString;

    private Database(Dialect dialect, string connectionString)
    {
        Dialect = dialect;
        this.connectionString = connectionString;
    }

    public Dialect Dialect { get; }

    /// <summary>The clause that lets each process skip rows another has taken; SQLite has one writer and needs none.</summary>
    public string SkipLocked => Dialect == Dialect.Postgres ? "FOR UPDATE SKIP LOCKED" : string.Empty;

    public string BlobType => Dialect == Dialect.Postgres ? "BYTEA" : "BLOB";

    public static Database Sqlite(string file) => new(Dialect.Sqlite, new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString());

    public static Database Postgres(string connectionString)
    {
        try
        {
            _ = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ServerStartException("the PostgreSQL connection string is not valid (" + e.Message + ")");
        }

        return new(Dialect.Postgres, connectionString);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        DbConnection c = Dialect == Dialect.Postgres ? new NpgsqlConnection(connectionString) : new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct);
            if (Dialect == Dialect.Sqlite)
            {
                await using var pragma = c.CreateCommand();
                pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
                await pragma.ExecuteNonQueryAsync(ct);
            }

            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>A write transaction; on SQLite it takes the write lock at once, so two writers never deadlock on upgrade.</summary>
    public static async Task<DbTransaction> BeginAsync(DbConnection c, CancellationToken ct = default) =>
        c is SqliteConnection s ? s.BeginTransaction(deferred: false) : await c.BeginTransactionAsync(ct);

    /// <summary>True when the error is a unique or primary key violation (the row is there already).</summary>
    public static bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } || e is PostgresException { SqlState: "23505" };
}

/// <summary>Parameterised commands: every value goes in as a parameter, never into the text.</summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string text, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = text;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }

        return cmd;
    }

    public static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string text, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, text, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string text, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, text, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }
}
