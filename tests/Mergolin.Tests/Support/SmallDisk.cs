using System.Diagnostics;

namespace Mergolin.Tests.Support;

/// <summary>
/// A file system of its own, a few KiB of memory (tmpfs), mounted on a temporary folder so that a test can
/// fill a disk for real. Mounting needs the administrator's rights: where the machine does not give them,
/// <see cref="TryMount"/> returns null and the test is skipped.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? TryMount(int kib)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var dir = Directory.CreateTempSubdirectory("mergolin-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", dir) == 0) return new SmallDisk(dir);
        Directory.Delete(dir);
        return null;
    }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>The same disk seen read-only at another folder as well (a bind mount; it stays writable here),
    /// until the view is disposed; null when it cannot be mounted.</summary>
    public SmallDisk? ReadOnlyView()
    {
        var dir = Directory.CreateTempSubdirectory("mergolin-disk-ro-").FullName;
        if (Run("mount", "--bind", Path, dir) == 0 && Run("mount", "-o", "remount,bind,ro", dir) == 0) return new SmallDisk(dir);
        Run("umount", dir);
        Directory.Delete(dir);
        return null;
    }

    public long Free => new DriveInfo(Path).AvailableFreeSpace;

    /// <summary>Fills the disk with a file of its own until only about this much is left.</summary>
    public void FillLeaving(long bytes)
    {
        using var filler = new FileStream(this["filler"], FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[1024];
        try
        {
            while (Free > bytes) filler.Write(block);
            filler.Flush();
        }
        catch (IOException) { }   // full already
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static int Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
