namespace Mergolin.Engine.Storage;

/// <summary>Whole-file writes that a crash or power cut cannot tear: write a temporary file in the same
/// folder, flush it to the disk, then rename it over the old one.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> content) => Write(path, content, TemporaryPathFor(path));

    /// <summary>The temporary file a write of this path goes through (same folder, hidden, per process).</summary>
    public static string TemporaryPathFor(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
    }

    /// <summary>Writes through a temporary path worked out beforehand (see <see cref="TemporaryPathFor"/>).</summary>
    public static void Write(string path, ReadOnlySpan<byte> content, string temporaryPath)
    {
        try
        {
            using (var handle = File.OpenHandle(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, content, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temporaryPath, path, overwrite: true);
        }
        catch (DirectoryNotFoundException)
        {
            // The folder went away (or was never made): make it and try once more.
            Directory.CreateDirectory(Path.GetDirectoryName(temporaryPath)!);
            using (var handle = File.OpenHandle(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, content, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temporaryPath, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporaryPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Moves a damaged file aside under a timestamped name and returns that name.</summary>
    public static string MoveAside(string path, DateTime now)
    {
        var target = $"{path}.damaged-{now:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.damaged-{now:yyyyMMdd-HHmmss}-{i}";
        File.Move(path, target);
        return target;
    }
}
