using System.Diagnostics;
using System.Globalization;
using Mergolin.Engine.Storage;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Engine;

/// <summary>The data folder's lock between real processes (the soak program's --hold-lock holds it).</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_lock_held_by_one_process_is_refused_to_a_second_and_freed_when_the_first_is_killed()
    {
        using var first = Holder(out var firstSays);
        Assert.Equal("locked", firstSays);

        using (Holder(out var secondSays)) Assert.Equal("refused " + first.Id.ToString(CultureInfo.InvariantCulture), secondSays);
        Assert.Null(DataFolderLock.TryTake(_dir.Path, out int? holder));
        Assert.Equal(first.Id, holder);

        first.Kill();   // no chance to let go: the system frees the lock
        // Kill does not wait for the process to end, and the lock may still be held until it has,
        // so taking it without this wait could be refused.
        first.WaitForExit();
        using var mine = DataFolderLock.TryTake(_dir.Path, out _);
        Assert.NotNull(mine);
        // (Not read here: a process that opens and closes the file again lets go of its own record lock.)
        using (Holder(out var third)) Assert.Equal("refused " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture), third);
    }

    [Fact]
    public void A_link_at_the_locks_name_is_moved_aside_never_opened()
    {
        using var elsewhere = new TempDir();
        var target = elsewhere.File("system-file");
        File.WriteAllText(target, "keep me");
        File.CreateSymbolicLink(_dir.File(DataFolderLock.FileName), target);

        using var held = DataFolderLock.TryTake(_dir.Path, out _);

        Assert.NotNull(held);
        Assert.Equal("keep me", File.ReadAllText(target));
        // A null LinkTarget means the name now belongs to an ordinary file; the link itself is
        // found under the .damaged- name.
        Assert.Null(new FileInfo(_dir.File(DataFolderLock.FileName)).LinkTarget);
        Assert.Single(Directory.GetFiles(_dir.Path, DataFolderLock.FileName + ".damaged-*"));
    }

    /// <summary>A read-only folder is locked by nobody unless a live process holds the lock: an old lock file
    /// (copied, or left by a run that ended) leaves the folder playable without a lock; a holder that reaches the
    /// folder where it is writable is still seen through the read-only view.</summary>
    [SkippableFact]
    public void On_a_read_only_folder_only_a_live_holder_means_already_running()
    {
        using var disk = SmallDisk.TryMount(256);
        Skip.If(disk == null, "mounting a small disk needs the administrator's rights");
        File.WriteAllText(disk[DataFolderLock.FileName], "999999\n");   // a copied lock: no such process holds it
        using var view = disk.ReadOnlyView();
        Skip.If(view == null, "a read-only bind mount needs the administrator's rights");

        using (var stale = DataFolderLock.TryTake(view.Path, out int? nobody))
        {
            Assert.NotNull(stale);
            Assert.False(stale.Held);
            Assert.Null(nobody);
            Assert.Contains("Read-only file system", stale.Problem);
        }
        Assert.Equal("999999\n", File.ReadAllText(disk[DataFolderLock.FileName]));

        using var first = Holder(disk.Path, out var firstSays);
        Assert.Equal("locked", firstSays);
        Assert.Null(DataFolderLock.TryTake(view.Path, out int? holder));
        Assert.Equal(first.Id, holder);
    }

    /// <summary>A fresh folder on a full disk: the empty lock file is made and held; the number does not fit, so
    /// a second copy is refused without one.</summary>
    [SkippableFact]
    public void On_a_full_disk_the_lock_is_held_without_its_process_number()
    {
        using var disk = SmallDisk.TryMount(256);
        Skip.If(disk == null, "mounting a small disk needs the administrator's rights");
        disk.FillLeaving(0);

        using var held = DataFolderLock.TryTake(disk.Path, out _);

        Assert.NotNull(held);
        Assert.True(held.Held);
        Assert.Equal(0, new FileInfo(disk[DataFolderLock.FileName]).Length);
        using (Holder(disk.Path, out var secondSays)) Assert.Equal("refused ?", secondSays);
    }

    private Process Holder(out string says) => Holder(_dir.Path, out says);

    private static Process Holder(string dataDir, out string says)
    {
        var start = new ProcessStartInfo(Board.CrashSafetyTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", Board.CrashSafetyTests.SoakAssembly(), "--hold-lock", dataDir }) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        says = p.StandardOutput.ReadLine() ?? "(nothing)";
        return p;
    }
}
