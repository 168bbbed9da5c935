using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using QuizVault.Servers.Security;

namespace QuizVault.Servers.Storage;

/// <summary>
/// The SQLite file in the data folder, in WAL mode: reads run concurrently on reader connections of its own,
/// and all writes go through one writer connection that runs what is queued as a batch inside one transaction
/// and commits once for the batch (a batch in which one write fails runs again one write at a time, so only
/// that one fails). A write's task completes only after its batch committed. SQLite's own lock keeps any other
/// writer out; the data folder is locked so that one process owns the file, which keeps the in-memory replay
/// guard sound.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private const int MaxBatch = 256;
    private const int MaxReaders = 64;

    private readonly string _readString;
    private readonly SqliteConnection _writer;
    private readonly FileStream _folderLock;
    private readonly Channel<IWrite> _queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writerLoop;
    private readonly Dictionary<string, System.Data.Common.DbCommand> _statements = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentBag<Reader> _readers = new();
    private bool _disposed;

    public SqliteDatabase(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, "quizvault-server.db");
        try
        {
            _folderLock = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new IOException($"the server data folder {folder} is in use by another server process", e);
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = 30,
        };
        _readString = builder.ToString();
        builder.ForeignKeys = true;
        _writer = new SqliteConnection(builder.ToString());
        try
        {
            _writer.Open();
            using var cmd = _writer.CreateCommand();
            // "INTEGER PRIMARY KEY" is SQLite's own row key; its integers are 64-bit whatever the name.
            // synchronous=NORMAL in WAL mode: a commit is in the WAL file when it returns, so a crash of this
            // process loses nothing; only a crash of the machine itself may undo the last commits (never
            // corrupt the file). The writer does not checkpoint: the copy of the WAL into the database and its
            // fsyncs run on a connection of their own (below), so no write waits for the disk.
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;" + Schema("INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT");
            cmd.ExecuteNonQuery();
        }
        catch
        {
            _writer.Dispose();
            _folderLock.Dispose();
            throw;
        }
        ReplayGuard = new ReplayGuard();
        _writerLoop = Task.Run(WriterLoopAsync);
        _checkpointer = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
    }

    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(1);
    private readonly Timer _checkpointer;
    private SqliteConnection? _checkpointConnection;
    private int _checkpointing;

    /// <summary>
    /// Copies the WAL into the database file beside the writer (PASSIVE: never waits for, nor blocks, a reader
    /// or the writer); the WAL starts over once a checkpoint has copied all of it.
    /// </summary>
    private void Checkpoint()
    {
        if (Interlocked.Exchange(ref _checkpointing, 1) == 1) return;
        try
        {
            if (Volatile.Read(ref _disposed)) return;
            if (_checkpointConnection == null)
            {
                _checkpointConnection = new SqliteConnection(_readString);
                _checkpointConnection.Open();
            }
            using var cmd = _checkpointConnection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // the next round tries again; the WAL only grows meanwhile
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    public string FilePath { get; }

    /// <summary>The file in the data folder whose lock marks the folder's owner.</summary>
    public const string LockFileName = "quizvault-server.lock";

    /// <summary>True while a server (of any process) owns <paramref name="folder"/>.</summary>
    public static bool InUse(string folder)
    {
        string path = Path.Combine(folder, LockFileName);
        if (!File.Exists(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (FileNotFoundException) { return false; }
        catch (IOException) { return true; }
    }

    public override string Backend => SqliteName;

    public override string Describe => $"sqlite {FilePath}";

    public override string RowLock => "";

    public override IReplayGuard ReplayGuard { get; }

    public override bool IsUnavailable(Exception e) =>
        e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_IOERR or SQLitePCL.raw.SQLITE_CANTOPEN }
        || e is ObjectDisposedException;

    /// <summary>
    /// On a reader connection of this database's own pool, whose statements stay compiled between reads (each
    /// statement reads the newest commit; no transaction stays open).
    /// </summary>
    public override async Task<T> ReadAsync<T>(Func<Tx, Task<T>> work)
    {
        if (!_readers.TryTake(out var reader))
        {
            var c = new SqliteConnection(_readString);
            c.Open();
            reader = new Reader(c);
        }
        try
        {
            return await work(new Tx(reader.Connection, null, this, reader.Statements)).ConfigureAwait(false);
        }
        finally
        {
            if (Volatile.Read(ref _disposed) || _readers.Count >= MaxReaders) reader.Dispose();
            else _readers.Add(reader);
        }
    }

    private sealed class Reader(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;
        public Dictionary<string, System.Data.Common.DbCommand> Statements { get; } = new(StringComparer.Ordinal);

        public void Dispose()
        {
            foreach (var cmd in Statements.Values) cmd.Dispose();
            Connection.Dispose();
        }
    }

    public override Task<T> WriteAsync<T>(Func<Tx, Task<T>> work)
    {
        var write = new Write<T>(work);
        if (!_queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteDatabase));
        return write.Done.Task;
    }

    private async Task WriterLoopAsync()
    {
        var batch = new List<IWrite>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var write)) batch.Add(write);
            if (await CommitAsync(batch, alone: false).ConfigureAwait(false)) continue;
            // One of them failed and took the batch's transaction with it: each again on its own, so only it fails.
            foreach (var write in batch) await CommitAsync([write], alone: true).ConfigureAwait(false);
        }
    }

    /// <summary>Runs the writes in one transaction and completes them after its commit; false when that failed.</summary>
    private async Task<bool> CommitAsync(List<IWrite> writes, bool alone)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = _writer.BeginTransaction(deferred: false);
            var scope = new Tx(_writer, tx, this, _statements);
            foreach (var write in writes) await write.RunAsync(scope).ConfigureAwait(false);
            tx.Commit();
            foreach (var write in writes) write.Complete();
            return true;
        }
        catch (Exception e)
        {
            try { tx?.Rollback(); } catch (SqliteException) { } catch (InvalidOperationException) { }
            if (!alone) return false;
            writes[0].Fail(e);
            return true;
        }
        finally
        {
            tx?.Dispose();
        }
    }

    public override void Dispose()
    {
        _checkpointer.Dispose();
        _queue.Writer.TryComplete();
        // shutting down: the queued writes finish before the connections close (bounded)
#pragma warning disable RS0030
        try { _writerLoop.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
#pragma warning restore RS0030
        foreach (var cmd in _statements.Values) cmd.Dispose();
        Volatile.Write(ref _disposed, true);
        while (_readers.TryTake(out var reader)) reader.Dispose();
        // a round still running ends before its connection goes
        SpinWait.SpinUntil(() => Volatile.Read(ref _checkpointing) == 0, TimeSpan.FromSeconds(10));
        _checkpointConnection?.Dispose();
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
        _folderLock.Dispose();
    }

    private interface IWrite
    {
        Task RunAsync(Tx tx);
        void Complete();
        void Fail(Exception e);
    }

    private sealed class Write<T>(Func<Tx, Task<T>> work) : IWrite
    {
        private T _result = default!;

        // Continuations leave the writer's thread: the next write must not wait for a request's answer.
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task RunAsync(Tx tx) => _result = await work(tx).ConfigureAwait(false);

        public void Complete() => Done.TrySetResult(_result);

        public void Fail(Exception e) => Done.TrySetException(e);
    }
}
