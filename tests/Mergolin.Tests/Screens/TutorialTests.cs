/*
 * Walks the tutorial with simulated taps, swipes and clicks, and checks the controller's step, its
 * texts and its two tiles. In these walks a tap leads on from Step0, Step2, Step3 and Step5, while
 * Step1 and Step4 are left by a swipe, and only after its merge has had Play.Settle to finish.
 * Open has to come first, and ToStep4 continues from there. The later tests leave the screen at
 * different points, also in the middle of a merge, and check that the next run starts clean.
 */
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;
using static Mergolin.Screens.TutorialController;

namespace Mergolin.Tests.Screens;

public class TutorialTests
{
    private static TutorialController Lesson(GameHarness h) => h.Find<TutorialController>("TutorialTiles");

    /// <summary>
    /// Drops destroyed children but keeps inactive ones, so a tile that was merged away still
    /// counts. A test that wants only visible tiles has to filter on ActiveSelf as well.
    /// </summary>
    private static List<GameObject> Tiles(GameHarness h) =>
        Lesson(h).GameObject.Children.Where(c => !c.IsDestroyed).ToList();

    private static string Picture(Tile tile) => tile.GetComponent<Image>()!.Sprite!.Name;

    private static void Open(GameHarness h)
    {
        h.Settings.EndFirstRun();
        h.ClickAndSettle("MainMenu/Tutorial");
    }

    /// <summary>From the tutorial's start through the first lesson and to the start of the second one.</summary>
    private static TutorialController ToStep4(GameHarness h)
    {
        // Expects the tutorial to be open at Step0; the tap brings it to Step1.
        var lesson = Lesson(h);
        h.Tap();
        // The three wrong directions come first, and the step must still be Step1 after them, so
        // it is the swipe to the right alone that finishes the lesson.
        foreach (var wrong in new[] { Swipe.Left, Swipe.Up, Swipe.Down })
        {
            h.Swipe(wrong);
            h.StepSeconds(Play.Settle);
        }
        Assert.Equal(TutorialStep.Step1, lesson.Step);
        h.Swipe(Swipe.Right);
        h.StepSeconds(Play.Settle);
        // The merge has ended in Step2; these two taps go through Step3 to Step4.
        h.Tap();
        h.Tap();
        Assert.Equal(TutorialStep.Step4, lesson.Step);
        return lesson;
    }

    /// <summary>Each lesson text as it stands, and under it the desktop's way of doing what it asks.</summary>
    [Fact]
    public void Every_step_keeps_its_text_and_shows_the_keys_and_the_mouse_under_it()
    {
        using var h = new GameHarness();
        Open(h);
        var lesson = Lesson(h);
        var seen = new List<(string, string)>();
        // Records both texts as they stand at the call. After a swipe it must wait for the settle
        // time, because the step, and the text with it, changes only when the merge is over.
        void Note() => seen.Add((lesson.Instructions.Content, lesson.DesktopLine!.Content));
        Note();
        h.Tap();
        Note();
        h.Swipe(Swipe.Right);
        h.StepSeconds(Play.Settle);
        Note();
        h.Tap();
        Note();
        h.Tap();
        Note();
        h.Swipe(Swipe.Left);
        h.StepSeconds(Play.Settle);
        Note();
        // One pair for each step from 0 to 5: the swipe line belongs to Step1 and Step4, the tap
        // line to the others.
        Assert.Equal(
        [
            (Text0, TapLine), (Text1, SwipeLine), (Text2, TapLine), (Text3, TapLine), (Text4, SwipeLine), (Text5, TapLine),
        ], seen);
        // The comparison above uses the controller's own constants and would pass with any
        // wording; these literals pin the words themselves.
        Assert.Equal("Welcome to Mergolin...", Text0);
        Assert.Equal("Arrow keys or drag with the mouse", SwipeLine);
        Assert.Equal("Space or click to continue", TapLine);
        // The line fades in and out with the lesson's text, under it.
        Assert.Same(lesson.Instructions.Transform.Parent, lesson.DesktopLine!.Transform.Parent);
        // Y grows upwards, so the line must stand more than 80 units lower: with the text at 900,
        // below 820.
        Assert.True(lesson.DesktopLine.Transform.Position.Y < lesson.Instructions.Transform.Position.Y - 80);
    }

    /// <summary>The texts shown under the tutorial screen (its own objects, active, not empty).</summary>
    private static List<string> ShownTexts(GameObject go)
    {
        var texts = new List<string>();
        void Walk(GameObject node)
        {
            // Ends the walk for the whole subtree, since a child may be active itself under a
            // hidden parent and still not be seen.
            if (!node.ActiveSelf || node.IsDestroyed) return;
            // A node's text is added before those of its children, so the list follows the
            // hierarchy, and callers can compare its order.
            if (node.GetComponent<Text>() is { Content.Length: > 0 } t) texts.Add(t.Content);
            foreach (var child in node.Children) Walk(child);
        }
        Walk(go);
        return texts;
    }

    /// <summary>What the lesson says in words a player reads: the end of a game as the rules have it (no move
    /// left, not a full board), sentence case, and one line saying how to go on, the desktop's.</summary>
    [Fact]
    public void The_lesson_says_the_game_ends_with_no_move_left_and_one_line_says_how_to_go_on()
    {
        Assert.Equal("Try swiping from left to right to move the tiles", Text1);
        Assert.Equal("The game is over when no move is left.", Text5);

        using var h = new GameHarness();
        Open(h);
        var screen = h.World.FindAny("TutorialScreen")!;
        Assert.True(h.Shown(Lesson(h).TapUIE));
        // The whole list is compared, so a second hint left active anywhere on the screen would
        // fail here.
        Assert.Equal(["How to play", Text0, TapLine], ShownTexts(screen));
    }

    /// <summary>
    /// The second lesson accepts both horizontal directions. Its tiles start in columns 1 and 2 of
    /// row 1, and the merged tile ends at the edge: column 3 for Right, column 0 for Left.
    /// </summary>
    [Theory]
    [InlineData(Swipe.Right, 3, "Swipe Right")]
    [InlineData(Swipe.Left, 0, "Swipe Left")]
    public void Both_lessons_walked_through_merge_to_4_then_to_2048(Swipe second, int column, string logLine)
    {
        using var h = new GameHarness();
        Open(h);
        var lesson = Lesson(h);
        Assert.Equal(TutorialStep.Step0, lesson.Step);
        Assert.Equal(Text0, lesson.Instructions.Content);
        Assert.True(h.Shown(lesson.TapUIE));
        Assert.Empty(Tiles(h));

        h.Tap();
        Assert.Equal(TutorialStep.Step1, lesson.Step);
        Assert.Equal(Text1, lesson.Instructions.Content);
        Assert.Contains("Ran Step 1", h.Log.Lines);
        // Kept in locals because Step3 gives the lesson two new tiles, and the check that the old
        // one is destroyed needs the old reference.
        var (first, second1) = (lesson.Tile1, lesson.Tile2);
        // CurNumber is a level, not the face value: the face is 2 to the power of the level plus
        // one, so level 0 is 2, level 1 is 4 and level 10 is 2048.
        Assert.Equal((new IntVector2(0, 1), 0), (first.Position, first.CurNumber));
        Assert.Equal((new IntVector2(2, 1), 0), (second1.Position, second1.CurNumber));

        // Only Right merges in the first lesson.
        foreach (var wrong in new[] { Swipe.Left, Swipe.Up, Swipe.Down })
        {
            h.Swipe(wrong);
            h.StepSeconds(Play.Settle);
            Assert.Equal(TutorialStep.Step1, lesson.Step);
            Assert.Equal(new IntVector2(0, 1), first.Position);
            Assert.True(second1.GameObject.ActiveSelf);
        }
        h.Swipe(Swipe.Right);
        // Still Step1 right after the swipe: the step moves on when the merge has played out, not
        // when it begins.
        Assert.Equal(TutorialStep.Step1, lesson.Step);
        h.StepSeconds(Play.Settle);
        Assert.Equal(TutorialStep.Step2, lesson.Step);
        Assert.Equal(Text2, lesson.Instructions.Content);
        Assert.Equal(new IntVector2(3, 1), first.Position);
        Assert.Equal(1, first.CurNumber);
        Assert.Equal("tile_4", Picture(first));
        // The tile that was merged away is only deactivated here; destruction comes with the
        // change to Step3.
        Assert.False(second1.GameObject.ActiveSelf);

        h.Tap();
        Assert.Equal(TutorialStep.Step3, lesson.Step);
        Assert.Equal(Text3, lesson.Instructions.Content);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Equal((new IntVector2(1, 1), 9), (lesson.Tile1.Position, lesson.Tile1.CurNumber));
        Assert.Equal((new IntVector2(2, 1), 9), (lesson.Tile2.Position, lesson.Tile2.CurNumber));

        h.Tap();
        Assert.Equal(TutorialStep.Step4, lesson.Step);
        Assert.Equal(Text4, lesson.Instructions.Content);

        h.Swipe(second);
        h.StepSeconds(Play.Settle);
        Assert.Equal(TutorialStep.Step5, lesson.Step);
        Assert.Equal(Text5, lesson.Instructions.Content);
        Assert.Contains(logLine, h.Log.Lines);
        // Tile1 survives the merge in either direction, and Tile2 is the one that goes.
        Assert.Equal(new IntVector2(column, 1), lesson.Tile1.Position);
        Assert.Equal(10, lesson.Tile1.CurNumber);
        Assert.Equal("tile_2048", Picture(lesson.Tile1));
        Assert.False(lesson.Tile2.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_in_the_last_step_ends_in_the_mode_choice_with_the_mode_left_at_tutorial()
    {
        using var h = new GameHarness();
        Open(h);
        var lesson = ToStep4(h);
        h.Swipe(Swipe.Right);
        h.StepSeconds(Play.Settle);
        Assert.Equal(TutorialStep.Step5, lesson.Step);

        h.Tap();
        h.StepSeconds(Play.Settle);

        Assert.Equal("ModeChoice", h.ShownPanels());
        Assert.False(h.Screen<Mergolin.Views.TutorialScreen>().Panel.Enabled);
        // Unlike the Close button, which sets the mode to None, the last tap leaves both the mode
        // and the step as they were.
        Assert.Equal(GameMode.Tutorial, h.Game.GameMode);
        Assert.Equal(TutorialStep.Step5, lesson.Step);
        Assert.False(h.BoardInFront);

        // A mode button then sets a playing mode.
        h.ClickAndSettle("ModeChoice/Classic");
        Assert.Equal(GameMode.Classic, h.Game.GameMode);
        Assert.Equal("GameScreen", h.ShownPanels());
    }

    /// <summary>
    /// Each case counts taps, and a swipe follows the first one: one tap ends in Step2, and three
    /// taps in Step4.
    /// </summary>
    [Theory]
    [InlineData(0, TutorialStep.Step0)]
    [InlineData(1, TutorialStep.Step2)]
    [InlineData(3, TutorialStep.Step4)]
    public void Close_returns_the_mode_to_none_and_a_restart_leaves_no_tile_over(int taps, TutorialStep closedAt)
    {
        using var h = new GameHarness();
        Open(h);
        for (int i = 0; i < taps; i++)
        {
            h.Tap();
            if (i == 0)
            {
                h.Swipe(Swipe.Right);
                h.StepSeconds(Play.Settle);
            }
        }

        Assert.Equal(closedAt, Lesson(h).Step);

        h.ClickAndSettle("TutorialScreen/Close");
        Assert.Equal("MainMenu", h.ShownPanels());
        Assert.Equal(GameMode.None, h.Game.GameMode);

        h.ClickAndSettle("MainMenu/Tutorial");
        var lesson = Lesson(h);
        Assert.Equal(GameMode.Tutorial, h.Game.GameMode);
        Assert.Equal(TutorialStep.Step0, lesson.Step);
        Assert.Empty(Tiles(h));
        h.Tap();
        // Tiles counts inactive ones too, so even a hidden tile from the closed run would make
        // this more than 2.
        Assert.Equal(2, Tiles(h).Count);
        Assert.Equal(TutorialStep.Step1, lesson.Step);
    }

    [Fact]
    public void Closing_in_the_middle_of_a_merge_and_opening_again_starts_over()
    {
        using var h = new GameHarness();
        Open(h);
        h.Tap();
        h.Swipe(Swipe.Right);
        // Click and not ClickAndSettle, with no wait after the swipe: the merge is still running
        // when the screen closes. The settle time passes only after the reopening, when a leftover
        // of that merge could still move the new run on.
        h.Click("TutorialScreen/Close");
        h.Click("MainMenu/Tutorial");
        h.StepSeconds(Play.Settle);

        var lesson = Lesson(h);
        Assert.Equal(TutorialStep.Step0, lesson.Step);
        Assert.Equal(Text0, lesson.Instructions.Content);
        Assert.Empty(Tiles(h));
    }

    [Fact]
    public void A_merge_cut_short_by_closing_does_not_carry_into_the_next_run()
    {
        using var h = new GameHarness();
        Open(h);
        h.Tap();
        h.Swipe(Swipe.Right);
        h.Click("TutorialScreen/Close");
        h.Click("MainMenu/Tutorial");
        // The tap comes before the wait, so the new run is already in Step1 with its own tiles
        // while the old merge's time runs out. A leftover would show as Step2 or as a tile of
        // level 1.
        h.Tap();
        h.StepSeconds(Play.Settle);

        // No swipe in this run yet: the lesson waits in Step1 with two fresh tiles of level 0.
        var lesson = Lesson(h);
        Assert.Equal(TutorialStep.Step1, lesson.Step);
        Assert.Equal(0, lesson.Tile1.CurNumber);
        Assert.Equal(new IntVector2(0, 1), lesson.Tile1.Position);
        Assert.Equal(2, Tiles(h).Count(t => t.ActiveSelf));
    }
}
