/*
 * Checks that the lock on a data folder shuts out other processes, is freed when its holder is
 * killed, and is not taken through a symbolic link. Holder starts the soak program as a child on
 * the test's folder and hands back its first line of output, either locked or refused with the id
 * of the holding process. The tests compare that line with what DataFolderLock.TryTake gives
 * inside the test process itself.
 */
using System.Diagnostics;
using System.Globalization;
using Mergolin.Engine.Storage;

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

    private Process Holder(out string says)
    {
        var start = new ProcessStartInfo(Board.CrashSafetyTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", Board.CrashSafetyTests.SoakAssembly(), "--hold-lock", _dir.Path }) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        // Blocks until the child has reported, so its attempt at the lock is over when Holder
        // returns. Output that ends without a line gives (nothing).
        says = p.StandardOutput.ReadLine() ?? "(nothing)";
        return p;
    }
}
