using Mergolin.Engine;
using Mergolin.Engine.Storage;

namespace Mergolin.Sqlite;

/// <summary>
/// SQLite follows a link at a database's name or at its journals' names and writes through it, to whatever
/// the link points at. Before a database in the data folder is opened, a link found at any of those names is
/// moved aside like a damaged file (the link itself; its target is never opened).
/// </summary>
public static class SqliteLinks
{
    /// <summary>False when a link is there and cannot be moved aside: then the database must not be opened.</summary>
    public static bool MoveAside(string path, DateTime now, ILog log)
    {
        foreach (var name in new[] { path, path + "-journal", path + "-wal", path + "-shm" })
        {
            if (!NoFollow.IsLink(name)) continue;
            try
            {
                var aside = AtomicFile.MoveAside(name, now);
                log.Warn($"{name} was a link; moved the link to {aside} (its target is left alone)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"{name} is a link and cannot be moved aside ({e.Message}); it is not opened");
                return false;
            }
        }
        return true;
    }
}
