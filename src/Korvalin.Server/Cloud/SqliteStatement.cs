using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Korvalin.Server.Cloud;

/// <summary>
/// One SQL statement prepared once on a long-lived SQLite connection and run again with new values, its
/// parameters bound by position (looked up by name once, when prepared). The driver's own commands bind every
/// parameter by name on every run, which costs more than many of these statements take to run.
/// Used on one long-lived connection (the writer's, or a kept reader) by one caller at a time.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;
    private readonly string[] _names;
    private readonly int[] _indexes;

    private SqliteStatement(sqlite3 db, sqlite3_stmt statement, string[] names, int[] indexes)
    {
        _db = db;
        _statement = statement;
        _names = names;
        _indexes = indexes;
    }

    /// <summary>The statement prepared for these parameter names; null when the text is not exactly one statement.</summary>
    public static SqliteStatement? Prepare(sqlite3 db, string sql, (string Name, object Value)[] parameters)
    {
        var rc = raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var statement, out string tail);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
        }

        if (statement is null || statement.IsInvalid || !string.IsNullOrWhiteSpace(tail) || raw.sqlite3_bind_parameter_count(statement) != parameters.Length)
        {
            statement?.Dispose();
            return null;
        }

        var names = new string[parameters.Length];
        var indexes = new int[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            names[i] = parameters[i].Name;
            indexes[i] = raw.sqlite3_bind_parameter_index(statement, parameters[i].Name);
            if (indexes[i] == 0)
            {
                statement.Dispose();
                return null;
            }
        }

        return new SqliteStatement(db, statement, names, indexes);
    }

    /// <summary>Whether these are the parameters the statement was prepared for, in the same order.</summary>
    public bool Fits((string Name, object Value)[] parameters)
    {
        if (parameters.Length != _names.Length) return false;
        for (var i = 0; i < parameters.Length; i++)
        {
            if (!string.Equals(parameters[i].Name, _names[i], StringComparison.Ordinal)) return false;
        }

        return true;
    }

    /// <summary>Runs the statement to its end; the rows it changed.</summary>
    public int Execute((string Name, object Value)[] parameters)
    {
        Bind(parameters);
        try
        {
            var before = raw.sqlite3_total_changes(_db);
            int rc;
            while ((rc = raw.sqlite3_step(_statement)) == raw.SQLITE_ROW)
            {
            }

            Check(rc);
            return raw.sqlite3_total_changes(_db) - before;
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>The first row's columns (a NULL as <see cref="DBNull"/>), or null when there is no row.</summary>
    public object[]? FirstRow((string Name, object Value)[] parameters)
    {
        Bind(parameters);
        try
        {
            var rc = raw.sqlite3_step(_statement);
            if (rc == raw.SQLITE_DONE) return null;
            if (rc != raw.SQLITE_ROW) Check(rc);
            var row = new object[raw.sqlite3_column_count(_statement)];
            for (var i = 0; i < row.Length; i++) row[i] = Column(i);
            return row;
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>Every row's columns (a NULL as <see cref="DBNull"/>).</summary>
    public List<object[]> Rows((string Name, object Value)[] parameters)
    {
        Bind(parameters);
        try
        {
            var rows = new List<object[]>();
            int rc;
            while ((rc = raw.sqlite3_step(_statement)) == raw.SQLITE_ROW)
            {
                var row = new object[raw.sqlite3_column_count(_statement)];
                for (var i = 0; i < row.Length; i++) row[i] = Column(i);
                rows.Add(row);
            }

            Check(rc);
            return rows;
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    public void Dispose() => _statement.Dispose();

    private void Bind((string Name, object Value)[] parameters)
    {
        raw.sqlite3_reset(_statement);
        for (var i = 0; i < parameters.Length; i++)
        {
            var index = _indexes[i];
            var rc = parameters[i].Value switch
            {
                null or DBNull => raw.sqlite3_bind_null(_statement, index),
                string text => raw.sqlite3_bind_text(_statement, index, text),
                long number => raw.sqlite3_bind_int64(_statement, index, number),
                int number => raw.sqlite3_bind_int64(_statement, index, number),
                bool flag => raw.sqlite3_bind_int64(_statement, index, flag ? 1 : 0),
                double number => raw.sqlite3_bind_double(_statement, index, number),
                byte[] bytes => raw.sqlite3_bind_blob(_statement, index, bytes),
                var other => throw new NotSupportedException($"A parameter of type {other.GetType().Name} cannot be bound."),
            };
            Check(rc);
        }
    }

    private object Column(int index) => raw.sqlite3_column_type(_statement, index) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(_statement, index),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(_statement, index),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(_statement, index).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(_statement, index).ToArray(),
        _ => DBNull.Value,
    };

    private void Check(int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW)) SqliteException.ThrowExceptionForRC(rc, _db);
    }
}
