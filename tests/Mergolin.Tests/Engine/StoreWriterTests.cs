/*
 * Runs StoreWriter against a disk whose timing and failures the tests control, either directly
 * through Add, Submit and Read or through a TestWorld whose stores hand it snapshots at the end of
 * a frame. TestDisk.Write is called on the writer's side while the test thread carries on, so the
 * two meet through the Started semaphore and the gate. Before looking at the results a test waits
 * for the writer to go idle, flushes the stores or polls until they are no longer dirty. The waits
 * have time limits, so a stuck writer fails a test and does not hang it.
 */
using System.Text;
using Mergolin.Engine.Storage;

namespace Mergolin.Tests.Engine;

/// <summary>The background writer of the stores, with a disk the test holds up, fails or watches.</summary>
public sealed class StoreWriterTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A disk whose writes can be held until released, made to fail, and are listed as they happen.</summary>
    private sealed class TestDisk
    {
        /// <summary>
        /// Starts open, so writes pass straight through until Hold is called.
        /// </summary>
        private readonly ManualResetEventSlim _open = new(true);
        public readonly List<string> Writes = new();
        /// <summary>
        /// Counted down by the writer while the test reads it, hence volatile.
        /// </summary>
        public volatile int FailuresLeft;
        /// <summary>
        /// Released once per attempt, before the gate, so a test can tell that a write has begun
        /// even while it is held or about to fail.
        /// </summary>
        public readonly SemaphoreSlim Started = new(0);

        public void Hold() => _open.Reset();
        public void Release() => _open.Set();

        public void Write(string path, ReadOnlySpan<byte> content)
        {
            var text = Path.GetFileName(path) + "=" + Encoding.UTF8.GetString(content);
            Started.Release();
            // The limit lets the writer go on if a test ends without releasing the disk.
            _open.Wait(TimeSpan.FromSeconds(10));
            if (FailuresLeft > 0)
            {
                FailuresLeft--;
                throw new IOException("No space left on device");
            }
            AtomicFile.Write(path, content);
            // Reached only after the real write succeeded, so failed attempts are not listed.
            lock (Writes) Writes.Add(text);
        }
    }

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void The_newest_snapshot_wins_while_the_disk_is_busy_and_the_frame_never_waits()
    {
        var disk = new TestDisk();
        var writer = new StoreWriter(disk.Write);
        var slot = writer.Add(_dir.File("savegame.json"));
        disk.Hold();

        writer.Submit(slot, B("1"), 1);
        // Without this wait snapshot 1 could be replaced before the writer took it, and the list
        // of writes would not start with 1.
        Assert.True(disk.Started.Wait(TimeSpan.FromSeconds(5)));   // the writer is now stuck on the first one
        var handOver = System.Diagnostics.Stopwatch.StartNew();
        // Each of these 49 replaces the one still waiting, so 2 to 49 never reach the disk and
        // only 50 follows 1.
        for (int v = 2; v <= 50; v++) writer.Submit(slot, B(v.ToString(System.Globalization.CultureInfo.InvariantCulture)), v);
        handOver.Stop();
        disk.Release();

        Assert.True(writer.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(["savegame.json=1", "savegame.json=50"], disk.Writes);
        Assert.Equal("50", File.ReadAllText(_dir.File("savegame.json")));
        Assert.Equal(50, writer.Read(slot).WrittenVersion);
        // The disk is held during the whole loop, so a Submit that waited for it would be stuck
        // until the 10 s gate limit and far exceed one second.
        Assert.True(handOver.Elapsed < TimeSpan.FromSeconds(1), $"handing over 49 snapshots took {handOver.Elapsed}");
    }

    [Fact]
    public void Flushing_waits_for_a_write_in_progress_and_what_was_handed_over()
    {
        var disk = new TestDisk();
        var w = new TestWorld(savesPath: _dir.File("savegame.json"), writer: new StoreWriter(disk.Write));
        disk.Hold();
        w.World.Saves.Save("score", 1);
        w.Step();
        Assert.True(disk.Started.Wait(TimeSpan.FromSeconds(5)));
        w.World.Saves.Save("score", 2);
        w.Step();
        Assert.True(w.World.Saves.IsDirty);

        // FlushStores blocks this thread, so the release has to come from a timer, 300 ms later.
        using var release = new Timer(_ => disk.Release(), null, 300, Timeout.Infinite);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(w.World.FlushStores());   // as quitting does

        // 250 ms and not 300, to leave room for the timer and the stopwatch disagreeing slightly.
        Assert.True(waited.Elapsed >= TimeSpan.FromMilliseconds(250), $"returned after {waited.Elapsed}");
        Assert.False(w.World.Saves.IsDirty);
        Assert.Contains("\"score\": 2", File.ReadAllText(_dir.File("savegame.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_write_is_reported_once_kept_and_retried_by_itself_until_it_succeeds()
    {
        // Three attempts fail and the fourth succeeds, yet only one failure may be reported.
        var disk = new TestDisk { FailuresLeft = 3 };
        var w = new TestWorld(savesPath: _dir.File("savegame.json"), writer: new StoreWriter(disk.Write) { RetryDelay = TimeSpan.FromMilliseconds(50) });
        var failures = new List<string>();
        w.World.Saves.SaveFailed += failures.Add;

        w.World.Saves.Save("score", 7);
        var until = DateTime.UtcNow.AddSeconds(10);
        do
        {
            w.Step();   // no more changes: the writer tries again on its own
            // Retries follow real time and not the world's stopped clock, so the loop has to sleep
            // as well as step.
            Thread.Sleep(10);
        } while (w.World.Saves.IsDirty && DateTime.UtcNow < until);
        w.Step();   // the frame after the write hears of it

        Assert.False(w.World.Saves.IsDirty);
        Assert.Equal(0, disk.FailuresLeft);
        Assert.Single(failures);
        Assert.Contains("No space left on device", failures[0], StringComparison.Ordinal);
        Assert.Equal([failures[0], "The saved game can be saved again"], w.Log.Lines);
        Assert.False(w.World.Saves.CannotSave);
        Assert.Contains("\"score\": 7", File.ReadAllText(_dir.File("savegame.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void Stores_changed_in_one_frame_reach_the_disk_saved_game_first()
    {
        var disk = new TestDisk();
        var w = new TestWorld(settingsPath: _dir.File("settings.json"), savesPath: _dir.File("savegame.json"), writer: new StoreWriter(disk.Write));
        for (int turn = 1; turn <= 3; turn++)
        {
            // The game writes the flag first and the saved game after it, within one frame.
            w.World.Settings.SetInt("has_saved_game", turn);
            w.World.Saves.Save("score", turn);
            w.Step();
            // Flushing each turn makes it one pair of writes; otherwise a later turn could replace
            // a snapshot still waiting and there would be fewer than six.
            w.World.FlushStores();
        }
        Assert.Equal(6, disk.Writes.Count);
        for (int i = 0; i < 6; i += 2)
        {
            Assert.StartsWith("savegame.json=", disk.Writes[i], StringComparison.Ordinal);
            Assert.StartsWith("settings.json=", disk.Writes[i + 1], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_backup_is_kept_once_before_the_next_write_only()
    {
        var path = _dir.File("savegame.json");
        File.WriteAllText(path, "the old game");
        var w = new TestWorld(savesPath: path);
        w.World.Saves.BackUpBeforeNextWrite();
        w.World.Saves.Save("score", 1);
        w.World.FlushStores();
        w.World.Saves.Save("score", 2);
        w.World.FlushStores();

        // Had the second write made a backup too, this would hold the file with score 1.
        Assert.Equal("the old game", File.ReadAllText(path + ".prev"));
        Assert.Contains("\"score\": 2", File.ReadAllText(path), StringComparison.Ordinal);
    }
}
