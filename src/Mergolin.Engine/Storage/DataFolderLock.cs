using System.Globalization;

namespace Mergolin.Engine.Storage;

/// <summary>
/// One running game per data folder: an exclusive OS lock on mergolin.lock in the folder, held for the whole
/// run and released by the system when the process ends, however it ends (a kill, a crash, a power cut leave
/// no stale lock behind). The file holds the process number of the holder, for the message of a second copy.
/// The file is opened without following a link at its name. The holder never opens the file a second time:
/// closing any other handle on it would let go of the record lock.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mergolin.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock; null when another process holds it (its process number in
    /// <paramref name="holder"/>, when known). Throws IOException when the lock file cannot be made at all.</summary>
    public static DataFolderLock? TryTake(string dataDir, out int? holder, IClock? clock = null)
    {
        holder = null;
        var path = Path.Combine(dataDir, FileName);
        FileStream? file;
        try
        {
            file = NoFollow.Open(path, append: false, out bool isLink);
            if (isLink)
            {
                // A link planted at the lock's name: moved aside like any damaged file, never opened.
                AtomicFile.MoveAside(path, (clock ?? new SystemClock()).Now);
                file = NoFollow.Open(path, append: false, out _) ?? throw new IOException("the lock file's name is a link again");
            }
        }
        catch (IOException) when (IsHeld(path))
        {
            // Where .NET takes the lock as it opens (not Linux), a held lock refuses the open itself.
            holder = ReadHolder(path);
            return null;
        }
        if (!TryLock(file!))
        {
            file!.Dispose();
            holder = ReadHolder(path);
            return null;
        }
        file!.SetLength(0);
        var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        file.Write(pid);
        file.Flush();
        return new DataFolderLock(file);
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

    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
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

    public void Dispose() => _file.Dispose();
}
