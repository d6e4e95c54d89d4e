using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace DiceRace.Wallet.Store;

/// The database's write-ahead log, opened by the store so it can make the log durable itself: the
/// writer commits with synchronous = NORMAL (no sync in the commit) and the write queue calls Sync
/// before it answers anyone whose write the log holds.
///
/// Why this is as durable as synchronous = FULL, where SQLite syncs the log inside every commit:
/// - A commit's frames are written to the log (write(2)) before Commit returns, in order, each
///   frame's checksum chained to the one before; Sync starts after that, and a sync of the file
///   makes everything written to it before the call durable, whichever descriptor wrote it.
///   Recovery keeps frames up to the last commit whose chain is intact, so a crash before a sync
///   can lose only commits nobody was told of, never one before them.
/// - A checkpoint under NORMAL syncs the log before copying its pages into the database, and the
///   database after; only then may the next write restart the log from its start (and SQLite syncs
///   the restarted log's header). Pages overwritten by a restart are therefore already durable in
///   the database file, and a later Sync covers the new frames.
/// - The log is not replaced while the store runs: SQLite deletes it only when the last connection
///   to the database closes, and the store's writer connection stays open until the store is
///   disposed (truncation keeps the same file). This handle therefore always names the live log.
/// - SQLite's locks on a WAL database are on the database and -shm files, so closing this
///   descriptor releases none of them (POSIX locks go with any descriptor of the same file).
internal sealed class WalFile : IDisposable
{
    private readonly SafeFileHandle _handle;

    /// Opens the log of the database at path; the database must be open in WAL mode already.
    public WalFile(string databasePath)
    {
        _handle = File.OpenHandle(databasePath + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
    }

    /// Returns once everything written to the log so far is on disk; throws IOException if it cannot be.
    public void Sync()
    {
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.FlushToDisk(_handle);
            return;
        }
        // fdatasync, as SQLite itself syncs the log under FULL: the file's times need not be written.
        var handleAdded = false;
        try
        {
            _handle.DangerousAddRef(ref handleAdded);
            if (FDataSync((int)_handle.DangerousGetHandle()) != 0)
                throw new IOException($"The wallet's log could not be written to disk (errno {Marshal.GetLastWin32Error()}).");
        }
        finally
        {
            if (handleAdded) _handle.DangerousRelease();
        }
    }

    public void Dispose() => _handle.Dispose();

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int FDataSync(int descriptor);
}
