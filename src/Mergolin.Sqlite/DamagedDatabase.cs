using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Mergolin.Sqlite;

/// <summary>What a store does with a database in the data folder that cannot be used: a locked or forbidden file
/// is left alone, a damaged one is moved aside with its journals so that a fresh one can be made.</summary>
public static class DamagedDatabase
{
    /// <summary>Locked, read-only or forbidden files are not damaged: they are left alone.</summary>
    public static bool IsAccessProblem(SqliteException e) => e.SqliteErrorCode is
        3 /* PERM */ or 5 /* BUSY */ or 6 /* LOCKED */ or 7 /* NOMEM */ or 8 /* READONLY */ or 13 /* FULL */ or 14 /* CANTOPEN */ or 23 /* AUTH */;

    /// <summary>Moves the damaged file and the journals beside it aside and says so, naming the file as
    /// <paramref name="what"/> ("The {what} {path} was damaged ...").</summary>
    public static void MoveAside(string path, string what, string reason, DateTime now, ILog log, bool asWarning)
    {
        Action<string> say = asWarning ? log.Warn : log.Log;
        try
        {
            var aside = File.Exists(path) ? AtomicFile.MoveAside(path, now) : path;
            // A journal left beside the damaged file belongs to it, not to the fresh one.
            foreach (var suffix in (string[])["-journal", "-wal", "-shm"])
                if (File.Exists(path + suffix)) AtomicFile.MoveAside(path + suffix, now);
            say($"The {what} {path} was damaged ({reason}); moved it to {aside} and started a fresh one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say($"The {what} {path} was damaged ({reason}) and could not be moved aside ({e.Message})");
        }
    }
}
