/*
 * Holds the stored settings format fixed by comparing one JSON text with the typed settings in
 * both directions. The table _cases ties each key to a reader, the expected value and a writer.
 * The reading test puts the text in a temporary folder and checks one key per case; the writing
 * test starts from an empty folder, runs all the writers, flushes and compares the whole file. A
 * key added to the table must therefore be added to the text as well, or the comparison fails.
 */
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Services;
using Mergolin.Services.Local;
using Mergolin.Tests.Engine;

namespace Mergolin.Tests.Services;

/// <summary>The typed settings read and write the settings file of the versions before them, key for key and
/// byte for byte.</summary>
public class GameSettingsFileTests
{
    /// <summary>settings.json as the game wrote it before the settings had one typed owner, with every key set away
    /// from its default.</summary>
    private const string Written = """
        {
          "int": {
            "Classichighscore": 2048,
            "Extremehighscore": 32768,
            "Superhighscore": 8192,
            "ads_enabled": 0,
            "animationSpeed": 150,
            "ask_before_help": 0,
            "effectsVolume": 65,
            "gamesPlayed": 12,
            "has_saved_game": 1,
            "isFirstRun": 0,
            "masterVolume": 80,
            "musicState": 0,
            "musicVolume": 40,
            "pauseOnFocusLoss": 0,
            "play_seconds": 3725,
            "reducedMotion": 1,
            "soundState": 0,
            "tileColours": 1,
            "uiScale": 120,
            "undo_count": 3
          },
          "float": {},
          "string": {
            "show_ads_timer_time": "1798027200.1234567"
          }
        }
        """;

    /// <summary>
    /// A tick is 100 nanoseconds, so 1234567 ticks are 0.1234567 seconds. This gives the stored
    /// timer its fraction, and shows that all seven decimals survive writing and reading.
    /// </summary>
    private static readonly DateTime _at = new DateTime(2026, 12, 23, 12, 0, 0).AddTicks(1234567);

    /// <summary>Each value of the file: what it reads as, and how the game writes it.</summary>
    public static TheoryData<string> Keys => [.. _cases.Keys];

    /// <summary>
    /// Values are boxed, so a literal must have the type of its property, as 3725L for the play
    /// time. Some writers build on what is stored: AddPlaySeconds gives 3725 only when it starts
    /// from 0, and RaiseHighScore raises a score, so they need an empty store to give these
    /// figures.
    /// </summary>
    private static readonly Dictionary<string, (Func<GameSettings, object> read, object value, Action<GameSettings> write)> _cases = new()
    {
        ["Classichighscore"] = (s => s.HighScoreOf(GameMode.Classic), 2048, s => s.RaiseHighScore(GameMode.Classic, 2048)),
        ["Superhighscore"] = (s => s.HighScoreOf(GameMode.Super), 8192, s => s.RaiseHighScore(GameMode.Super, 8192)),
        ["Extremehighscore"] = (s => s.HighScoreOf(GameMode.Extreme), 32768, s => s.RaiseHighScore(GameMode.Extreme, 32768)),
        [GameSettings.AdsKey] = (s => s.AdsOn, false, s => s.AdsOn = false),
        [GameSettings.AnimationSpeedKey] = (s => s.AnimationSpeed, 150, s => s.AnimationSpeed = 150),
        [GameSettings.AskBeforeHelpKey] = (s => s.AskBeforeHelp, false, s => s.AskBeforeHelp = false),
        [GameSettings.EffectsVolumeKey] = (s => s.EffectsVolume, 65, s => s.EffectsVolume = 65),
        [GameSettings.GamesPlayedKey] = (s => s.GamesPlay, 12, s => s.GamesPlay = 12),
        [GameSettings.HasSaveKey] = (s => s.HasSave, true, s => s.HasSave = true),
        [GameSettings.FirstRunKey] = (s => s.IsFirstRun(), false, s => s.EndFirstRun()),
        [GameSettings.MasterVolumeKey] = (s => s.MasterVolume, 80, s => s.MasterVolume = 80),
        [GameSettings.MusicKey] = (s => s.MusicOn, false, s => s.MusicOn = false),
        [GameSettings.MusicVolumeKey] = (s => s.MusicVolume, 40, s => s.MusicVolume = 40),
        [GameSettings.PauseOnFocusLossKey] = (s => s.PauseOnFocusLoss, false, s => s.PauseOnFocusLoss = false),
        [GameSettings.PlaySecondsKey] = (s => s.PlaySeconds, 3725L, s => s.AddPlaySeconds(3725)),
        [GameSettings.ReducedMotionKey] = (s => s.ReducedMotion, true, s => s.ReducedMotion = true),
        [GameSettings.SoundKey] = (s => s.SoundOn, false, s => s.SoundOn = false),
        [GameSettings.TileColoursKey] = (s => s.SafeColours, true, s => s.SafeColours = true),
        [GameSettings.UiScaleKey] = (s => s.UiScale, 120, s => s.UiScale = 120),
        [GameSettings.UndoKey] = (s => s.Undo, 3, s => s.Undo = 3),
        [AdController.AdsTimerAction + GameSettings.TimeSuffix] = (s => s.GetTime(AdController.AdsTimerAction), 1798027200.1234567, s => s.RecordTime(AdController.AdsTimerAction)),
    };

    /// <summary>
    /// Opens a world over the folder with a fixed clock, so that a recorded time is the same on
    /// every run. A file to be read must be in the folder before this is called.
    /// </summary>
    private static (World world, GameSettings settings) Open(string dir)
    {
        var world = HeadlessSession.CreateWorld(1, dir, new MemoryLog(), new ManualClock(_at), new SilentAudio());
        return (world, new GameSettings(world));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void An_older_file_reads_every_value(string key)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), Written);
        var (world, settings) = Open(dir.Path);
        // A missing key would read as its default, so its presence is checked first; the message
        // names the key that failed.
        Assert.True(world.Settings.HasKey(key), key);
        var (read, value, _) = _cases[key];
        Assert.Equal(value, read(settings));
    }

    [Fact]
    public void Every_value_written_again_gives_the_same_file_byte_for_byte()
    {
        using var dir = new TempDir();
        var (world, settings) = Open(dir.Path);
        // The rows run in another order than the file, Super before Extreme for example, so a
        // match also requires the store to write its keys sorted, capitals before small letters.
        foreach (var (_, _, write) in _cases.Values) write(settings);
        // The file is read directly from disk below, so the values must be flushed to it first.
        world.FlushStores();
        // The literal takes its line endings from the source file, so both sides are brought to
        // one form and a final newline is ignored. All else must match, including the empty
        // "float" section.
        Assert.Equal(Written.ReplaceLineEndings("\n"), File.ReadAllText(dir.File("settings.json")).ReplaceLineEndings("\n").TrimEnd('\n'));
    }
}
