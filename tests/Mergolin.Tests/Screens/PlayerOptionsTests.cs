/*
 * Tests the player's settings from storage to effect. Read and Write map a settings key to its
 * typed property, so one theory can cover numbers and switches alike. The storage tests run a
 * GameHarness over a temporary data directory and look at settings.json before or after a run. The
 * others change a setting on a live harness, step frames and then measure audio gains, tile
 * rotation, layout scale, elapsed frames or the panel on show. Order matters in these: a board
 * that has been set is given frames to settle before the measured move is made.
 */
using Mergolin.Board;
using Mergolin.Engine.Input;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Screens;

/// <summary>The player's options: each kept across a restart, read clamped from an edited file, and each
/// acting where it should (the audio's gains, the merge's wobble, the layout's scale, a turn's timing).</summary>
public class PlayerOptionsTests
{
    /// <summary>
    /// Each value must differ from its option's default and lie within its range. A default would
    /// prove nothing about storage, and a value out of range would come back clamped.
    /// </summary>
    public static TheoryData<string, int> Changed => new()
    {
        { GameSettings.MasterVolumeKey, 35 },
        { GameSettings.MusicVolumeKey, 0 },
        { GameSettings.EffectsVolumeKey, 80 },
        { GameSettings.ReducedMotionKey, 1 },
        { GameSettings.AnimationSpeedKey, 200 },
        { GameSettings.UiScaleKey, 150 },
        { GameSettings.PauseOnFocusLossKey, 0 },
    };

    [Theory]
    [MemberData(nameof(Changed))]
    public void Every_option_survives_a_restart(string key, int value)
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            // Without this check, a changed default equal to the test value would let the test
            // pass with nothing stored.
            Assert.NotEqual(value, Read(h, key));   // the default differs
            Write(h, key, value);
        }
        // The file is read only after the block above has disposed the first harness, and before a
        // second one opens the same directory.
        Assert.Contains($"\"{key}\"", File.ReadAllText(Path.Combine(dir.Path, "settings.json")));
        using var again = new GameHarness(dataDir: dir.Path);
        Assert.Equal(value, Read(again, key));
    }

    [Fact]
    public void A_settings_file_from_before_the_options_reads_the_defaults()
    {
        using var dir = new TempDir();
        // The file holds two older keys and none of the options, so each option has to fall back
        // to its own default.
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), """{ "int": { "soundState": 1, "musicState": 0 } }""");
        using var h = new GameHarness(dataDir: dir.Path);
        Assert.Equal((100, 55, 100, false, 100, 100, true),
            (h.Settings.MasterVolume, h.Settings.MusicVolume, h.Settings.EffectsVolume, h.Settings.ReducedMotion,
             h.Settings.AnimationSpeed, h.Settings.UiScale, h.Settings.PauseOnFocusLoss));
        // The fallback passed here is 1, so a result of 0 can only come from the file: the older
        // value is still read.
        Assert.Equal(0, h.World.Settings.GetInt("musicState", 1));
    }

    [Theory]
    [InlineData(GameSettings.MasterVolumeKey, -5, 0)]
    [InlineData(GameSettings.MusicVolumeKey, 101, 100)]
    [InlineData(GameSettings.EffectsVolumeKey, int.MaxValue, 100)]
    [InlineData(GameSettings.AnimationSpeedKey, 10, 50)]
    [InlineData(GameSettings.AnimationSpeedKey, 1000, 200)]
    [InlineData(GameSettings.UiScaleKey, 0, 80)]
    [InlineData(GameSettings.UiScaleKey, 400, 200)]
    public void A_value_out_of_range_reads_clamped_is_kept_clamped_and_said(string key, int stored, int read)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), $$"""{ "int": { "{{key}}": {{stored}} } }""");
        using var h = new GameHarness(dataDir: dir.Path);
        Assert.Equal(read, Read(h, key));
        // The raw store must hold the clamped value too, not just the property. The fallback of -1
        // is none of the expected results, so a missing key fails. For example a stored animation
        // speed of 1000 reads 200 in both places, and the log names the key and the 1000.
        Assert.Equal(read, h.World.Settings.GetInt(key, -1));
        Assert.Contains(h.Log.Lines, l => l.Contains($"'{key}'") && l.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_volumes_reach_the_audio_backends_gains()
    {
        using var h = new GameHarness();
        h.Settings.MasterVolume = 50;
        h.Settings.EffectsVolume = 80;
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 2], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Step(30);
        // Counted after the board has settled, so that only sounds of the coming turn can raise
        // it.
        int before = h.Audio.OneShotGains.Count;
        Assert.True(h.Game.Play(Rules.Direction.Left));
        h.Step(30);
        Assert.True(h.Audio.OneShotGains.Count > before, "no sound for the turn");
        // Master and effects volumes multiply: 0.5 * 0.8 = 0.4.
        Assert.Equal(0.4f, h.Audio.OneShotGains[^1], 3);

        // The music that plays takes a new volume at once.
        var music = h.Context.Sound!.GameMusicSource;
        h.Context.Sound!.PlayMusic();
        // Same product for the music, with its default of 55: 0.5 * 0.55 = 0.275. The music's gain
        // is looked up under the highest key in Gains.
        Assert.Equal(0.5f * 0.55f, h.Audio.Gains[h.Audio.Gains.Keys.Max()], 3);
        h.Settings.MusicVolume = 20;
        // ApplyVolumes carries the new setting to the source that is already playing; the gain
        // then becomes 0.5 * 0.2 = 0.1.
        h.Context.Sound.ApplyVolumes();
        Assert.Equal(0.1f, h.Audio.Gains[h.Audio.Gains.Keys.Max()], 3);
        Assert.Equal(0.1f, music.Volume, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_takes_the_wobble_out_of_a_merge(bool reduced)
    {
        using var h = new GameHarness();
        h.Settings.ReducedMotion = reduced;
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 2], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Step(90);
        // The tile in column 0 is the one the other 2 slides into. It is picked before the move,
        // while exactly one tile stands there; Single throws otherwise.
        var stays = Tiles(h).Single(t => t.Position.X == 0);

        h.Game.Move(SwipeManager.Swipe.Left);
        // A wobble swings out and comes back, so the largest angle over 90 frames is kept; the
        // angle at the end alone could not tell the two cases apart.
        float most = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            h.Step();
            most = MathF.Max(most, MathF.Abs(stays.Transform.LocalRotation));
        }
        if (reduced) Assert.Equal(0, most);
        else Assert.True(most > 1, $"the merge did not wobble ({most:0.00} degrees at most)");
        // With or without the wobble, the tile that stays must end fully opaque.
        Assert.Equal(1, stays.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void The_ui_scale_scales_the_cards_layout_as_far_as_the_canvas_holds_it_and_ctrl_plus_and_minus_step_it_within_its_range()
    {
        using var h = new GameHarness();
        var options = h.Screen<Mergolin.Views.OptionsPanel>().Body;
        Assert.Equal(1, options.Transform.LocalScale.X);

        h.Press(Key.Equal, ctrl: true);
        h.Step();
        Assert.Equal(110, h.Settings.UiScale);
        // Larger, up to the 110 % asked for: the pause card, nearly as tall as the canvas, may stop short of it.
        Assert.InRange(options.Transform.LocalScale.X, 1.01f, 1.1f);

        // One press is a step of 10, so 9 presses go from 110 to 200 and the other 11 must change
        // nothing.
        for (int i = 0; i < 20; i++) h.Press(Key.Equal, ctrl: true);
        Assert.Equal(200, h.Settings.UiScale);
        // From 200 down to 80 takes 12 presses; the remaining 18 press against the lower end.
        for (int i = 0; i < 30; i++) h.Press(Key.Minus, ctrl: true);
        Assert.Equal(80, h.Settings.UiScale);
        Assert.Equal(0.8f, h.Screen<Mergolin.Views.SettingsPanel>().Body.Transform.LocalScale.X, 3);
        Assert.Equal(1, h.Screen<Mergolin.Views.MainMenuScreen>().Body.Transform.LocalScale.X);   // a full screen keeps its own layout
        h.Press(Key.Equal);   // without Ctrl: not the scale's key
        Assert.Equal(80, h.Settings.UiScale);

        // Enlarged no further than the canvas holds the card: the settings card nearly fills a portrait canvas.
        h.Settings.UiScale = 200;
        // The setting is written directly here, not through the keys, so the screens are laid out
        // again by hand before the scale is read.
        h.Context.Navigator!.RelayoutAll();
        var settings = h.Screen<Mergolin.Views.SettingsPanel>();
        // 200 % is asked for, yet the panel's effective scale stays at 1.2 or below.
        Assert.InRange(settings.UiScale, 1, 1.2f);

    }

    /// <summary>
    /// Compares a turn at the given speed with one at 100. The time should go as 100 / speed: at 50
    /// the expected ratio is 2 and 1.6 to 2.5 is accepted, at 200 it is 0.5 and 0.4 to 0.625 is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(200)]
    public void The_animation_speed_scales_the_time_a_turn_takes(int speed)
    {
        double normal = TurnSeconds(100), chosen = TurnSeconds(speed);
        Assert.InRange(chosen / normal, 100.0 / speed * 0.8, 100.0 / speed * 1.25);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Leaving_the_window_pauses_only_when_the_option_is_on(bool pause, bool optionsAfter)
    {
        using var h = new GameHarness();
        h.Settings.PauseOnFocusLoss = pause;
        h.StartGame(GameMode.Classic);
        // The window is left for one frame's input; the half second after it gives the options
        // card time to appear, or shows that it does not.
        h.Next(i => i.WindowLeft = true);
        h.StepSeconds(0.5);
        Assert.Equal(optionsAfter, h.Shown(h.Find<Panel>("Options")));
        Assert.Equal(!optionsAfter, h.BoardInFront);
    }

    /// <summary>The settings panel's sliders: Left and Right step the focused one (Tab reaches it), a press and a
    /// drag set it from the pointer, clamped at the ends; each change is stored and heard at once.</summary>
    [Fact]
    public void A_slider_moves_by_keys_while_focused_and_by_a_drag_and_stores_what_it_shows()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.Press(Key.Escape);
        h.StepSeconds(0.5);
        h.Click("Options/Settings");
        h.StepSeconds(0.5);
        var panel = h.Screen<Mergolin.Views.SettingsPanel>();
        Assert.True(h.Shown(panel.Panel));
        var music = panel.SliderOf(GameSettings.MusicVolumeKey);
        Assert.Equal(55, music.Value);
        // Focus is set directly, since the arrow keys act on the slider only while it has the
        // focus.
        h.Context.Navigator!.Focus(music.GetComponent<Button>());

        h.Press(Key.Left);
        h.Press(Key.Left);
        // Each press is a step of 5, so two take 55 to 45. The master volume is at its default of
        // 100, which makes the gain below 0.45.
        Assert.Equal(45, h.Settings.MusicVolume);
        Assert.Equal(0.45f, h.Audio.Gains[h.Audio.Gains.Keys.Max()], 3);
        // 11 presses reach 100 from 45; the others must be held at the end.
        for (int i = 0; i < 30; i++) h.Press(Key.Right);
        Assert.Equal(100, h.Settings.MusicVolume);

        var speed = panel.SliderOf(GameSettings.AnimationSpeedKey);
        var at = speed.Transform.Position;
        // Half the track's length as drawn: the track's own width times its scale on screen. The
        // slider's position is taken as the middle, so at.X - half and at.X + half are the two
        // ends.
        float half = speed.TrackWidth * speed.Transform.LossyScale.X / 2;
        h.Next(i => { i.PointerPosition = new System.Numerics.Vector2(at.X, at.Y); i.PointerDown = true; i.PointerPressed = true; });
        // The pointer is past the right end and 200 units off the track. The drag goes on because
        // the press began on the slider.
        h.Next(i => { i.PointerPosition = new System.Numerics.Vector2(at.X + half * 2, at.Y + 200); i.PointerDown = true; });
        Assert.Equal(200, h.Settings.AnimationSpeed);   // past the end, off the track: held at the end
        // A quarter along is 50 + 0.25 * 150 = 87.5, which rounds to 90.
        h.Next(i => { i.PointerPosition = new System.Numerics.Vector2(at.X - half / 2, at.Y); i.PointerDown = true; });
        Assert.Equal(90, h.Settings.AnimationSpeed);   // a quarter along 50-200, to the step of 10
        // The release happens at the left end, which stands for 50, and the next frame is at the
        // right end, which stands for 200. Staying at 90 shows that neither frame sets the value.
        h.Next(i => { i.PointerPosition = new System.Numerics.Vector2(at.X - half, at.Y); i.PointerDown = false; i.PointerReleased = true; });
        h.Next(i => i.PointerPosition = new System.Numerics.Vector2(at.X + half, at.Y));
        Assert.Equal(90, h.Settings.AnimationSpeed);   // let go: the pointer moves it no more
    }

    /// <summary>From a move to the turn being free again, at this animation speed.</summary>
    private static double TurnSeconds(int speed)
    {
        // A fresh harness for each measurement, so two speeds can be compared from the same
        // starting board with nothing left over from the other run.
        using var h = new GameHarness();
        h.Settings.AnimationSpeed = speed;
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Step(90);
        Assert.True(h.Game.Play(Rules.Direction.Right));
        int frames = 0;
        // Counts frames until the game takes a move again. The cap of 600 keeps a turn that never
        // ends from hanging the test.
        while (!h.Game.TakesMoves && frames < 600)
        {
            h.Step();
            frames++;
        }
        return frames * GameHarness.Frame;
    }

    /// <summary>
    /// The tiles on show are the active children of the game's object that carry a Tile; other
    /// children and inactive tiles are left out.
    /// </summary>
    private static List<Tile> Tiles(GameHarness h) =>
        h.Game.GameObject.Children.Select(c => c.GetComponent<Tile>()!).Where(t => t != null && t.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// Switches are read as 1 or 0 so that they compare with the same int as the numeric options.
    /// An unknown key throws, so a new option has to be added here and in Write before it can join
    /// the test data.
    /// </summary>
    private static int Read(GameHarness h, string key) => key switch
    {
        GameSettings.MasterVolumeKey => h.Settings.MasterVolume,
        GameSettings.MusicVolumeKey => h.Settings.MusicVolume,
        GameSettings.EffectsVolumeKey => h.Settings.EffectsVolume,
        GameSettings.ReducedMotionKey => h.Settings.ReducedMotion ? 1 : 0,
        GameSettings.AnimationSpeedKey => h.Settings.AnimationSpeed,
        GameSettings.UiScaleKey => h.Settings.UiScale,
        GameSettings.PauseOnFocusLossKey => h.Settings.PauseOnFocusLoss ? 1 : 0,
        _ => throw new ArgumentException(key),
    };

    /// <summary>
    /// The reverse of Read. It goes through the typed properties, not the raw store, so the tests
    /// cover the path the game itself uses.
    /// </summary>
    private static void Write(GameHarness h, string key, int value)
    {
        switch (key)
        {
            case GameSettings.MasterVolumeKey: h.Settings.MasterVolume = value; break;
            case GameSettings.MusicVolumeKey: h.Settings.MusicVolume = value; break;
            case GameSettings.EffectsVolumeKey: h.Settings.EffectsVolume = value; break;
            case GameSettings.ReducedMotionKey: h.Settings.ReducedMotion = value == 1; break;
            case GameSettings.AnimationSpeedKey: h.Settings.AnimationSpeed = value; break;
            case GameSettings.UiScaleKey: h.Settings.UiScale = value; break;
            case GameSettings.PauseOnFocusLossKey: h.Settings.PauseOnFocusLoss = value == 1; break;
            default: throw new ArgumentException(key);
        }
    }
}
