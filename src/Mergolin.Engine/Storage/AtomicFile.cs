namespace Mergolin.Engine.Storage;

/// <summary>Whole-file writes that a crash or power cut cannot tear: write a temporary file in the same
/// folder, flush it to the disk, then rename it over the old one.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(content);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
