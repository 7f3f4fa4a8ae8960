using System.Globalization;

namespace Mergolin.Engine.Storage;

/// <summary>
/// One running game per data folder: an exclusive OS lock on mergolin.lock in the folder, held for the whole
/// run and released by the system when the process ends, however it ends (a kill, a crash, a power cut leave
/// no stale lock behind). The file holds the process number of the holder, for the message of a second copy
/// (written when the disk lets it: the lock itself needs nothing written).
/// The file is opened without following a link at its name. The holder never opens the file a second time:
/// closing any other handle on it would let go of the record lock.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mergolin.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file, string? problem)
    {
        _file = file;
        Problem = problem;
    }

    /// <summary>Whether this process holds the folder's lock. False on a folder where the lock cannot be made
    /// (read-only, no rights, no room for the file): the game then plays without one (see <see cref="Problem"/>).</summary>
    public bool Held => _file != null;

    /// <summary>Why the lock could not be made, when it is not held.</summary>
    public string? Problem { get; }

    /// <summary>Takes the folder's lock; null only when another live process holds it (its process number in
    /// <paramref name="holder"/>, when known). A lock file that cannot be made or locked gives a lock that
    /// holds nothing, with the reason.</summary>
    public static DataFolderLock? TryTake(string dataDir, out int? holder, IClock? clock = null)
    {
        holder = null;
        var path = Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            file = NoFollow.Open(path, append: false, out bool isLink)
                ?? MoveLinkAside(path, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Where .NET takes the lock as it opens (not Linux), a held lock refuses the open itself; anything
            // else (a read-only folder, no rights, a full disk) leaves the folder without a lock.
            if (IsHeld(path))
            {
                holder = ReadHolder(path);
                return null;
            }
            return new DataFolderLock(null, e.Message);
        }
        if (!TryLock(file))
        {
            file.Dispose();
            if (IsHeld(path))
            {
                holder = ReadHolder(path);
                return null;
            }
            return new DataFolderLock(null, "the lock file cannot be locked");
        }
        try
        {
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
        }
        catch (IOException)
        {
            // No room for the number (a full disk): the lock is held all the same; a second copy names no process.
        }
        return new DataFolderLock(file, null);
    }

    /// <summary>A link planted at the lock's name: moved aside like any damaged file, never opened.</summary>
    private static FileStream MoveLinkAside(string path, IClock? clock)
    {
        AtomicFile.MoveAside(path, (clock ?? new SystemClock()).Now);
        return NoFollow.Open(path, append: false, out _) ?? throw new IOException("the lock file's name is a link again");
    }

    /// <summary>A record lock on the file's first byte (fcntl on Unix, LockFileEx on Windows): another process
    /// cannot take it, and a reader of the holder's number is not kept out by it.</summary>
    private static bool TryLock(FileStream file)
    {
        // There record locks are not offered; the file was opened with FileShare.None, which .NET holds as a lock.
        if (OperatingSystem.IsMacOS()) return true;
        try
        {
            file.Lock(0, 1);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Whether another live process holds the lock, asked without writing anything (so a read-only
    /// folder answers too): its lock refuses a shared open (.NET's own, outside Linux) or a read lock on the
    /// first byte. No file, or one this process may not read, is no holder.</summary>
    private static bool IsHeld(string path)
    {
        FileStream probe;
        try
        {
            if (!File.Exists(path) || NoFollow.IsLink(path)) return false;
            probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        using (probe) return !TryLock(probe);
    }

    private static int? ReadHolder(string path)
    {
        try
        {
            using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var buffer = new byte[16];
            int n = reader.Read(buffer);
            return int.TryParse(System.Text.Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _file?.Dispose();
}
