using System.Runtime.CompilerServices;
using Mergolin.Rules;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Services;

/// <summary>The files a player already has on disk are read by every later version: a fixed game (seed, moves,
/// an undo, a clock that does not move) writes its saved game, its settings and its record byte for byte as the
/// fixtures in StoredFiles/ hold them. A change here is a change of a file format; one made on purpose writes its
/// new fixtures with MERGOLIN_REFRESH_FIXTURES=1 (then review the diff of StoredFiles/).</summary>
public class StoredFilesTests
{
    [Fact]
    public void A_fixed_game_writes_the_saved_game_the_settings_and_the_record_as_the_fixtures_hold_them()
    {
        using var dir = new TempDir();
        using var h = new GameHarness(seed: 21, dataDir: dir.Path);
        h.Settings.EndFirstRun();
        h.StartGame(GameMode.Classic);
        for (int i = 1; i <= 25; i++)
        {
            h.Turn();
            if (i == 10) Assert.True(h.Game.UndoStep());
        }
        h.World.FlushStores();

        var written = new (string Name, byte[] Bytes)[]
        {
            ("savegame.json", File.ReadAllBytes(dir.File("savegame.json"))),
            ("settings.json", File.ReadAllBytes(dir.File("settings.json"))),
            ("record.json", System.Text.Encoding.UTF8.GetBytes(RecordJson.Write(h.Game.Record!))),
        };
        if (Environment.GetEnvironmentVariable("MERGOLIN_REFRESH_FIXTURES") == "1")
            foreach (var (name, bytes) in written) File.WriteAllBytes(Fixture(name), bytes);
        foreach (var (name, bytes) in written)
            Assert.True(File.ReadAllBytes(Fixture(name)).AsSpan().SequenceEqual(bytes), $"{name} differs from its fixture:\n{System.Text.Encoding.UTF8.GetString(bytes)}");
    }

    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "StoredFiles", name);
}
