using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace Game.Server.Storage;

/// <summary>
/// The SQLite write connection as Dapper sees it, keeping one prepared command per SQL text: the writes of the
/// game are a handful of statements run over and over, and preparing each of them anew cost more than running
/// it. Every value still travels as a parameter; only the texts the store itself builds are kept, and only so many.
/// One writer at a time uses it, which is how the store writes anyway.
/// </summary>
internal sealed class PreparedCommands(SqliteConnection connection) : DbConnection
{
    private const int MaxCommands = 256;
    private readonly Dictionary<string, SqliteCommand> commands = [];

    public SqliteConnection Inner => connection;

    internal SqliteCommand For(string text)
    {
        if (commands.TryGetValue(text, out var command))
        {
            command.Parameters.Clear();
            return command;
        }
        if (commands.Count >= MaxCommands)
        {
            foreach (var old in commands.Values) old.Dispose();
            commands.Clear();
        }
        command = connection.CreateCommand();
        command.CommandText = text;
        commands[text] = command;
        return command;
    }

    [AllowNull]
    public override string ConnectionString
    {
        get => connection.ConnectionString;
        set => connection.ConnectionString = value;
    }

    public override string Database => connection.Database;

    public override string DataSource => connection.DataSource;

    public override string ServerVersion => connection.ServerVersion;

    public override ConnectionState State => connection.State;

    public override void ChangeDatabase(string databaseName) => connection.ChangeDatabase(databaseName);

    public override void Close() => connection.Close();

    public override void Open() => connection.Open();

    protected override DbTransaction BeginDbTransaction(IsolationLevel isolationLevel) => connection.BeginTransaction(isolationLevel);

    protected override DbCommand CreateDbCommand() => new Command(this);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var command in commands.Values) command.Dispose();
            commands.Clear();
        }
        base.Dispose(disposing);
    }

    /// <summary>A command whose text picks the prepared command it runs on; disposing it keeps that one.</summary>
    private sealed class Command(PreparedCommands owner) : DbCommand
    {
        private SqliteCommand? inner;
        private DbTransaction? transaction;
        private int? timeout;

        private SqliteCommand Inner => inner ?? throw new InvalidOperationException("Set the command text first.");

        [AllowNull]
        public override string CommandText
        {
            get => inner?.CommandText ?? "";
            set
            {
                inner = owner.For(value ?? "");
                inner.Transaction = transaction as SqliteTransaction;
                if (timeout is { } seconds) inner.CommandTimeout = seconds;
            }
        }

        public override int CommandTimeout
        {
            get => inner?.CommandTimeout ?? timeout ?? 30;
            set
            {
                timeout = value;
                if (inner is not null) inner.CommandTimeout = value;
            }
        }

        public override CommandType CommandType
        {
            get => CommandType.Text;
            set
            {
                if (value != CommandType.Text) throw new NotSupportedException("Only SQL text runs here.");
            }
        }

        public override bool DesignTimeVisible { get; set; }

        public override UpdateRowSource UpdatedRowSource { get; set; }

        protected override DbConnection? DbConnection
        {
            get => owner;
            set
            {
            }
        }

        protected override DbParameterCollection DbParameterCollection => Inner.Parameters;

        protected override DbTransaction? DbTransaction
        {
            get => transaction;
            set
            {
                transaction = value;
                if (inner is not null) inner.Transaction = value as SqliteTransaction;
            }
        }

        public override void Cancel() => inner?.Cancel();

        public override int ExecuteNonQuery() => Inner.ExecuteNonQuery();

        public override object? ExecuteScalar() => Inner.ExecuteScalar();

        public override void Prepare() => Inner.Prepare();

        protected override DbParameter CreateDbParameter() => new PrefixedParameter();

        protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior) =>
            Inner.ExecuteReader(behavior & ~CommandBehavior.CloseConnection);

        protected override Task<DbDataReader> ExecuteDbDataReaderAsync(CommandBehavior behavior, CancellationToken cancellationToken) =>
            Task.FromResult(ExecuteDbDataReader(behavior));

        public override Task<int> ExecuteNonQueryAsync(CancellationToken cancellationToken) => Task.FromResult(ExecuteNonQuery());

        public override Task<object?> ExecuteScalarAsync(CancellationToken cancellationToken) => Task.FromResult(ExecuteScalar());
    }

    /// <summary>
    /// A parameter named as the SQL names it ("@id"): the mapper hands names over without their prefix, and SQLite
    /// then looks each one up once bare and again under every prefix it allows, a new string each time.
    /// </summary>
    private sealed class PrefixedParameter : SqliteParameter
    {
        private const int MostNames = 512;
        private static readonly ConcurrentDictionary<string, string> Prefixed = new(StringComparer.Ordinal);

        [AllowNull]
        public override string ParameterName
        {
            get => base.ParameterName;
            set => base.ParameterName = value is { Length: > 0 } && value[0] is not ('@' or '$' or ':') ? WithPrefix(value) : value;
        }

        private static string WithPrefix(string name)
        {
            if (Prefixed.TryGetValue(name, out var known)) return known;
            var prefixed = "@" + name;
            if (Prefixed.Count < MostNames) Prefixed.TryAdd(name, prefixed);
            return prefixed;
        }
    }
}
