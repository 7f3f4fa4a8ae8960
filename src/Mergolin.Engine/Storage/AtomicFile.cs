namespace Mergolin.Engine.Storage;

/// <summary>Whole-file writes that a crash or power cut cannot tear: write a temporary file in the same
/// folder, flush it to the disk, then rename it over the old one.</summary>
public static class AtomicFile
{
    private const int NameAttempts = 4;

    /// <summary>
    /// Writes the file through a temporary file of an unpredictable name that is created new: an existing file
    /// or link of that name is refused, never opened, so nothing planted in the folder can be written through.
    /// The rename replaces the path itself (a link there is replaced, its target is left alone).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content) => Write(path, content, null);

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte})"/>, the file's content being these pieces one after the other.</summary>
    public static void Write(string path, IReadOnlyList<ReadOnlyMemory<byte>> parts) => Write(path, default, parts);

    private static void Write(string path, ReadOnlySpan<byte> content, IReadOnlyList<ReadOnlyMemory<byte>>? parts)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        for (int attempt = 1; ; attempt++)
        {
            var temporary = Path.Combine(dir, TemporaryName(full));
            try
            {
                WriteNew(temporary, content, parts);
            }
            catch (DirectoryNotFoundException) when (attempt == 1)
            {
                // The folder went away (or was never made): make it and try again.
                Directory.CreateDirectory(dir);
                continue;
            }
            catch (IOException) when (attempt < NameAttempts && File.Exists(temporary))
            {
                // Something already holds this name (a leftover, or a link put there): it is not ours; pick another.
                continue;
            }
            try
            {
                File.Move(temporary, full, overwrite: true);
                return;
            }
            catch
            {
                TryDelete(temporary);
                throw;
            }
        }
    }

    /// <summary>The pattern of the temporary names a write of this path goes through (for removing leftovers).</summary>
    public static string TemporaryPattern(string path) => "." + Path.GetFileName(path) + ".*.tmp";

    // The name need not be unguessable: the file is made with CreateNew (never through a link) and a taken name is
    // skipped. A plain random keeps the system's crypto library (3.4 MB resident) out of the process.
    internal static string TemporaryName(string fullPath) =>
        "." + Path.GetFileName(fullPath) + "." + Random.Shared.GetHexString(16, lowercase: true) + ".tmp";

    /// <summary>Creates the file (failing if the name exists in any form), writes it whole and flushes it to the disk.
    /// On failure a file this call made is removed; one it did not make is never touched.</summary>
    private static void WriteNew(string path, ReadOnlySpan<byte> content, IReadOnlyList<ReadOnlyMemory<byte>>? parts)
    {
        var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            using (handle)
            {
                if (parts != null) RandomAccess.Write(handle, parts, 0);
                else RandomAccess.Write(handle, content, 0);
                RandomAccess.FlushToDisk(handle);
            }
        }
        catch
        {
            TryDelete(path);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Moves a damaged file aside under a timestamped name and returns that name.</summary>
    public static string MoveAside(string path, DateTime now)
    {
        var target = $"{path}.damaged-{now:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(target) || Directory.Exists(target); i++) target = $"{path}.damaged-{now:yyyyMMdd-HHmmss}-{i}";
        File.Move(path, target);
        return target;
    }

    /// <summary>
    /// Reads at most <paramref name="limit"/> bytes of a file. <paramref name="tooLarge"/> says that the file
    /// holds more (what was read is its beginning), so a huge file, or a link to an endless device, is never read whole.
    /// </summary>
    public static byte[] ReadLimited(string path, int limit, out bool tooLarge)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        return ReadLimited(stream, limit, out tooLarge);
    }

    /// <summary>As above, from a file already open.</summary>
    public static byte[] ReadLimited(FileStream stream, int limit, out bool tooLarge)
    {
        var buffer = new byte[stream.CanSeek ? (int)Math.Min(stream.Length, limit) : Math.Min(limit, 64 << 10)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length >= limit) break;
                // A full buffer is most often the whole file (its length was known): only a byte more grows it.
                int more = stream.ReadByte();
                if (more < 0) break;
                Array.Resize(ref buffer, (int)Math.Min((long)limit, Math.Max(4096, buffer.Length * 2L)));
                buffer[length++] = (byte)more;
                continue;
            }
            int n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0) break;
            length += n;
        }
        tooLarge = length >= limit && stream.ReadByte() >= 0;
        if (length < buffer.Length) Array.Resize(ref buffer, length);
        return buffer;
    }
}
