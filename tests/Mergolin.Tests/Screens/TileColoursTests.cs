/*
 * Plays real games through GameHarness and reads the tile colours back as sprite names, so the
 * tests compare what the board draws and not only a stored flag. SwitchColours goes through the
 * options panel, then TilePictures and ButtonLabel read the result. The tests with a data
 * directory pass state on only through its settings file, and the first harness is disposed before
 * a second one opens on it.
 */
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Screens;

/// <summary>The options panel's tile colours: the switch repaints the board at once in the other set of
/// pictures, is kept in the settings file across a restart, and a settings file from before it shows the
/// standard colours.</summary>
public class TileColoursTests
{
    private static List<string> TilePictures(GameHarness h) =>
        [.. h.World.FindAllNamed(Game.TileTemplate)
            .Where(go => go.ActiveInHierarchy)
            .Select(go => go.GetComponent<Image>()!.Sprite!.Name)];

    private static string ButtonLabel(GameHarness h) =>
        h.World.FindAny(OptionsPanel.ColoursButton)!.Children.First(c => c.Name == "Label").GetComponent<Text>()!.Content;

    private static void SwitchColours(GameHarness h)
    {
        h.Click("GameScreen/OptionsButton");
        h.Click($"Options/{OptionsPanel.ColoursButton}");
    }

    [Fact]
    public void The_switch_repaints_every_tile_on_the_board_and_back()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 4, 0, 0], [0, 8, 0, 0], [0, 0, 2048, 0], [0, 0, 0, 32768]));
        var standard = TilePictures(h);
        // An ordinal sort compares the names character by character, which puts tile_2048 before
        // tile_32768 and tile_4.
        Assert.Equal(new[] { "tile_2", "tile_2048", "tile_32768", "tile_4", "tile_8" }, standard.Order(StringComparer.Ordinal));
        Assert.Equal(OptionsPanel.ColoursLabel(safe: false), ButtonLabel(h));

        SwitchColours(h);
        // Unsorted on purpose: each name must change at its own place, tile_8 to tile_safe_8, so
        // no tile may swap or drop out.
        Assert.Equal(standard.Select(n => n.Replace("tile_", "tile_safe_")), TilePictures(h));
        Assert.Equal(OptionsPanel.ColoursLabel(safe: true), ButtonLabel(h));
        Assert.Equal(1, h.World.Settings.GetInt(GameSettings.TileColoursKey));

        h.Click($"Options/{OptionsPanel.ColoursButton}");
        Assert.Equal(standard, TilePictures(h));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, h.World.Settings.GetInt(GameSettings.TileColoursKey, -1));
    }

    [Fact]
    public void The_choice_survives_a_restart_and_new_tiles_take_it()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.StartGame(GameMode.Classic);
            SwitchColours(h);
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.StartGame(GameMode.Extreme);
            var pictures = TilePictures(h);
            // Needed because Assert.All passes on an empty list.
            Assert.NotEmpty(pictures);
            Assert.All(pictures, name => Assert.StartsWith("tile_safe_", name));
            Assert.Equal(OptionsPanel.ColoursLabel(safe: true), ButtonLabel(h));
        }
    }

    [Fact]
    public void A_settings_file_from_before_the_switch_shows_the_standard_colours()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), """{ "int": { "soundState": 0, "musicState": 1 }, "float": {}, "string": {} }""");
        using var h = new GameHarness(dataDir: dir.Path);
        h.StartGame(GameMode.Classic);
        // Shows that the file was really read: without its soundState the lookup would give -1.
        Assert.Equal(0, h.World.Settings.GetInt("soundState", -1));
        Assert.All(TilePictures(h), name => Assert.DoesNotContain("safe", name));
        Assert.Equal(OptionsPanel.ColoursLabel(safe: false), ButtonLabel(h));
    }
}
