/*
 * Checks how the background changes and how sound and music follow their switches. The first test
 * assembles a small world by hand to control the number of animations; the others run the full
 * game harness and read the recorded one-shot clips and the state of the music source. The
 * switches live in the settings as soundState and musicState, 1 for on and 0 for off, and the
 * buttons, the turns and the music all depend on those values.
 */
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Services;

public class BackgroundAndAudioTests
{
    /// <summary>
    /// Gives the index of the first active animation, or -1 if none is. It would not notice a
    /// second active one, so the tests also count the active animations.
    /// </summary>
    private static int Active(List<GameObject> anims) => anims.FindIndex(a => a.ActiveSelf);

    [Fact]
    public void Two_background_animations_alternate_starting_with_the_second()
    {
        var tw = new TestWorld(seed: 3);
        var anims = new List<GameObject>();
        BackgroundController bg = null!;
        Camera camera = null!;
        // The controller makes its first choice without being asked by the test, so its camera,
        // animations and colours are filled in within the same build callback.
        tw.World.Build(() =>
        {
            var holder = tw.Make("Main Camera");
            camera = holder.AddComponent<Camera>();
            anims.Add(tw.Make("First"));
            anims.Add(tw.Make("Second"));
            bg = holder.AddComponent<BackgroundController>();
            bg.MainCamera = camera;
            bg.BackgroundAnims = anims;
            // A single colour leaves nothing to chance: 51, 102 and 153 divided by 255 give the
            // 0.2, 0.4 and 0.6 expected below.
            bg.BackgroundColors = [(51, 102, 153, 255)];
        });

        // The first entry is taken before any call to RandomizeBackground. As the current
        // animation is never chosen again, two of them can only alternate, whatever the seed: 1,
        // 0, 1, 0, 1, 0.
        var seen = new List<int> { Active(anims) };
        for (int i = 0; i < 5; i++)
        {
            bg.RandomizeBackground();
            seen.Add(Active(anims));
        }

        Assert.Equal([1, 0, 1, 0, 1, 0], seen);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), camera.BackgroundColor);
        Assert.Equal(1, anims.Count(a => a.ActiveSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void Three_background_animations_never_repeat_and_never_start_with_the_first(int seed)
    {
        using var h = new GameHarness(seed);
        var bg = h.Context.Background!;
        var anims = bg.BackgroundAnims;
        Assert.Equal(3, anims.Count);
        Assert.Contains(Active(anims), new[] { 1, 2 });

        for (int i = 0; i < 30; i++)
        {
            // With three animations two candidates remain each time, so the order depends on the
            // seed; the test checks the rule over 30 changes, not a fixed sequence.
            int before = bg.CurrentNum;
            bg.RandomizeBackground();
            Assert.NotEqual(before, bg.CurrentNum);
            Assert.Equal(bg.CurrentNum, Active(anims));
            Assert.Equal(1, anims.Count(a => a.ActiveSelf));
        }
    }

    [Fact]
    public void The_sound_switch_silences_turns_and_turning_it_on_again_needs_no_restart()
    {
        using var h = new GameHarness();
        h.Click("MainMenu/SoundSwitch");
        // The fallback is 1, so reading 0 proves that the click stored the value.
        Assert.Equal(0, h.World.Settings.GetInt("soundState", 1));
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 2, 0, 0], [0, 0, 0, 4], [0, 0, 0, 0], [0, 0, 0, 0]));
        // Forgets clips played by clicks and by starting the game, leaving only those of the turn.
        h.Audio.OneShots.Clear();

        h.Swipe(Swipe.Left);
        h.StepSeconds(0.4);
        Assert.Empty(h.Audio.OneShots);

        h.Click("OptionsButton");
        h.Click("Options/SoundSwitch");
        h.Click("Options/Resume");
        h.StepSeconds(0.3);
        // The left swipe has left a 4 at the left edge of each of the first two rows with room
        // beside it, so this swipe is certain to be a turn and must play one clip.
        h.Swipe(Swipe.Right);
        h.StepSeconds(0.4);

        Assert.Equal(1, h.World.Settings.GetInt("soundState", 1));
        Assert.Single(h.Audio.OneShots);
    }

    /// <summary>
    /// In the first case 2 and 2 join, and the merge sound plays instead of the move sound, not
    /// with it. In the second, 2 and 4 slide together without joining, so only the move sound is
    /// due.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 0, 0 }, "merge")]
    [InlineData(new[] { 0, 2, 0, 4 }, "move")]
    public void A_turn_plays_the_merge_or_the_move_sound(int[] line, string clip)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        int[] empty = [0, 0, 0, 0];
        h.SetBoard(GameHarness.Board(line, empty, empty, empty));
        h.Audio.OneShots.Clear();

        h.Swipe(Swipe.Left);
        h.StepSeconds(0.4);

        Assert.Equal([clip], h.Audio.OneShots);
    }

    [Fact]
    public void Stored_switches_that_are_off_choose_a_track_but_play_nothing_and_show_off()
    {
        var dir = Directory.CreateTempSubdirectory("mergolin-test-").FullName;
        try
        {
            var log = new MemoryLog();
            // Writes the switches through a store of its own and flushes it before the harness
            // opens the same folder, so that the game starts with both already off.
            var settings = new StoredSettings(Path.Combine(dir, "settings.json"), log, new ManualClock(DateTime.Now));
            settings.SetInt("soundState", 0);
            settings.SetInt("musicState", 0);
            settings.Flush();

            using var h = new GameHarness(dataDir: dir);
            var sound = h.Context.Sound!;
            // A track is chosen even with the music off; turning it on later needs a clip to play.
            Assert.NotNull(sound.GameMusicSource.Clip);
            Assert.Contains(sound.GameMusicSource.Clip, sound.GameMusicClips);
            Assert.False(sound.GameMusicSource.IsPlaying);

            var soundButton = h.Find<SoundButton>("SoundSwitch");
            Assert.Same(soundButton.SpriteOff, soundButton.ImageSprite.Sprite);
            Assert.Contains("Sound: False", h.Log.Lines);
            Assert.Contains("Music: False", h.Log.Lines);

            // Resuming ignores the switch; the toggle follows it.
            sound.ResumeMusic();
            Assert.True(sound.GameMusicSource.IsPlaying);
            sound.ToggleMusic();
            Assert.False(sound.GameMusicSource.IsPlaying);
            // ToggleMusic does not flip the setting but obeys it: with 0 stored it stopped the
            // music above, with 1 it starts it.
            h.World.Settings.SetInt("musicState", 1);
            sound.ToggleMusic();
            Assert.True(sound.GameMusicSource.IsPlaying);
        }
        finally
        {
            // The harness is declared inside the try block and so is disposed before this runs,
            // which releases the folder first.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_music_button_starts_and_stops_the_music()
    {
        using var h = new GameHarness();
        var music = h.Context.Sound!.GameMusicSource;
        Assert.True(music.IsPlaying);

        h.Click("MainMenu/MusicSwitch");
        Assert.False(music.IsPlaying);
        Assert.Same(h.Find<MusicButton>("MusicSwitch").SpriteOff, h.Find<MusicButton>("MusicSwitch").ImageSprite.Sprite);

        h.Click("MainMenu/MusicSwitch");
        Assert.True(music.IsPlaying);
    }
}
