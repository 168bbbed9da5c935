using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using QuizVault.Servers.Security;

namespace QuizVault.Servers.Storage;

/// <summary>
/// The SQLite file in the data folder, in WAL mode: reads run concurrently on reader connections of its own,
/// and all writes go through one writer connection, on a thread of its own (never waiting behind the thread
/// pool's queue), that runs what is queued as a batch inside one transaction and commits once for the batch
/// (a batch in which one write fails runs again one write at a time, so only that one fails). A write's task
/// completes only after its batch committed. SQLite's own lock keeps any other writer out; the data folder is
/// locked so that one process owns the file, which keeps the in-memory replay guard sound.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private const int MaxBatch = 256;
    private const int MaxReaders = 64;
    // SQLite's default page size, the size of one WAL frame's page
    private const long PageBytes = 4096;

    private readonly string _readString;
    private readonly SqliteConnection _writer;
    private readonly FileStream _folderLock;
    private readonly BlockingCollection<IWrite> _queue = new(new ConcurrentQueue<IWrite>());
    private readonly Thread _writerThread;
    private readonly Dictionary<string, System.Data.Common.DbCommand> _statements = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<Reader> _readers = new();
    private bool _disposed;

    /// <summary>
    /// For a process that is a server only, at its start before any other use of SQLite: SQLite's memory
    /// statistics take one process-wide lock on every allocation, which the writer and the readers then queue
    /// on, and nothing here reads them. (SQLite takes such settings only before its first use and from one thread.)
    /// </summary>
    public static void TuneProcess()
    {
        SQLitePCL.Batteries_V2.Init();
        _ = SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
        KeepFreedHeap();
    }

    /// <summary>
    /// SQLite frees the statement journal of a write at the write's end, on the writer's own heap. With the C
    /// library's defaults that heap gives its top back to the kernel at nearly every such free and takes it again
    /// at the next write: a system call, page faults and a flush of every CPU's address cache each time (about a
    /// sixth of the writer's time under load). Here freed memory up to a bound stays for reuse instead.
    /// </summary>
    private static void KeepFreedHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // glibc's M_TRIM_THRESHOLD and M_MMAP_THRESHOLD (its largest); another C library ignores or lacks them
            _ = MallOpt(-1, 64 << 20);
            _ = MallOpt(-3, 32 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    public SqliteDatabase(string folder, WalLimits? limits = null)
    {
        _limits = limits ?? WalLimits.Default;
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, "quizvault-server.db");
        try
        {
            _folderLock = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new DataFolderInUseException($"the server data folder {folder} is in use by another server process", e);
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
            // corrupt the file). The writer does not checkpoint as it goes: the copy of the WAL into the database
            // and its fsyncs run on a connection of their own (below), so writes wait for the disk only at the
            // short end of a round. busy_timeout lets SQLite itself wait for a lock (the driver's own retry
            // sleeps 150 ms a try); journal_size_limit cuts a WAL that grew past twice the restart size back
            // to that when it starts over.
            cmd.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; PRAGMA busy_timeout=100; PRAGMA journal_size_limit={_limits.RestartFrames * PageBytes * 2};" + Schema("INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT");
            cmd.ExecuteNonQuery();
        }
        catch
        {
            _writer.Dispose();
            _folderLock.Dispose();
            throw;
        }
        ReplayGuard = new ReplayGuard();
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "database writer" };
        _writerThread.Start();
        _checkpointer = new Timer(_ => Checkpoint(), null, _limits.CheckpointEvery, _limits.CheckpointEvery);
    }

    /// <summary>
    /// How the WAL is kept small: a round of checkpoints every <paramref name="CheckpointEvery"/>; once the WAL
    /// holds <paramref name="RestartFrames"/> pages, passes follow until one leaves at most
    /// <paramref name="LeftForWriter"/> to copy, and the writer copies those and starts the WAL over.
    /// </summary>
    internal sealed record WalLimits(TimeSpan CheckpointEvery, long RestartFrames, long LeftForWriter)
    {
        // about 128 MB of WAL; the writer then copies about 1 MB itself and waits mostly for the two fsyncs
        public static readonly WalLimits Default = new(TimeSpan.FromSeconds(1), 32768, 256);
    }

    private readonly WalLimits _limits;
    private readonly Timer _checkpointer;
    private SqliteConnection? _checkpointConnection;
    private int _checkpointing;

    // Set by the checkpointer once the WAL is large and a pass left little to copy: the writer then finishes
    // the copy between two batches, and its next write starts the WAL over.
    private int _restartDue;
    // passes run beside the writer, each copying what the writer added during the one before; the writer's
    // own copy (which it waits for) is then that small
    private const int MaxPasses = 30;

    /// <summary>
    /// Copies the WAL into the database file beside the writer (PASSIVE: never waits for, nor blocks, a reader
    /// or the writer). Under a steady load that alone never lets the WAL start over: a commit always lands
    /// before the copy is complete, so the file would grow by every write. Once the WAL is large the writer
    /// therefore ends the round (<see cref="RestartLog"/>).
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
            long frames = -1;
            for (int pass = 0; pass < MaxPasses; pass++)
            {
                long before = frames;
                using (var r = cmd.ExecuteReader())
                {
                    if (!r.Read()) return;
                    frames = r.GetInt64(1);
                }
                // a WAL still small starts over by itself once the load pauses
                if (frames < _limits.RestartFrames) return;
                // what the writer added during the last pass is what is left to copy now
                if (before >= 0 && frames - before <= _limits.LeftForWriter) break;
            }
            Volatile.Write(ref _restartDue, 1);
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

    /// <summary>
    /// On the writer's thread, between batches: copies what the last round left (the commits since it, small)
    /// and starts the WAL over (RESTART: it waits, up to the busy time-out, for the readers still on the WAL,
    /// which are a query long). A round it cannot finish is left to the next one; nothing is lost either way.
    /// </summary>
    private void RestartLog()
    {
        if (Interlocked.Exchange(ref _restartDue, 0) == 0) return;
        try
        {
            using var cmd = _writer.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(RESTART)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // the next round tries again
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
        try
        {
            _queue.Add(write);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        }
        return write.Done.Task;
    }

    private void WriterLoop()
    {
        var batch = new List<IWrite>(MaxBatch);
        while (_queue.TryTake(out var first, Timeout.Infinite))
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var write)) batch.Add(write);
            bool committed = Commit(batch, alone: false);
            // One of them failed and took the batch's transaction with it: each again on its own, so only it fails.
            if (!committed) foreach (var write in batch) Commit([write], alone: true);
            RestartLog();
        }
    }

    /// <summary>Runs the writes in one transaction and completes them after its commit; false when that failed.</summary>
    private bool Commit(List<IWrite> writes, bool alone)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = _writer.BeginTransaction(deferred: false);
            var scope = new Tx(_writer, tx, this, _statements);
            // SQLite's calls complete at once, so this thread only ever waits here for work that awaits
            // something of its own
            foreach (var write in writes) write.RunAsync(scope).GetAwaiter().GetResult();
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
        _queue.CompleteAdding();
        // shutting down: the queued writes finish before the connections close (bounded)
        if (_writerThread.Join(TimeSpan.FromSeconds(10))) _queue.Dispose();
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

/// <summary>The data folder is owned by another server process (it holds the folder's lock).</summary>
internal sealed class DataFolderInUseException(string message, Exception inner) : IOException(message, inner);
