using Mergolin.Engine.Input;
using Mergolin.Scene;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Screens;

/// <summary>A gamepad's buttons become the actions the keys make, on the real scene, through the same reader the
/// window's pad goes through (a fake pad source: the buttons held in each frame).</summary>
public class GamepadTests
{
    private sealed class FakePad(GameHarness h)
    {
        private readonly PadReader _reader = new();

        /// <summary>One frame with these buttons held (the first frame a pad is seen is its coming).</summary>
        public void Hold(params PadButton[] buttons) => h.Next(i => _reader.Read(PadState.Holding(buttons), i));

        public void Press(PadButton button)
        {
            Hold(button);
            Hold();
        }

        public static FakePad Plugged(GameHarness h)
        {
            var pad = new FakePad(h);
            pad.Hold();
            return pad;
        }
    }

    /// <summary>A Classic game three turns in.</summary>
    private static GameHarness OnTheBoard()
    {
        var h = new GameHarness(seed: 4);
        h.StartGame(GameMode.Classic);
        for (int i = 0; i < 3; i++) h.Turn();
        return h;
    }

    /// <summary>What the player sees: the screens shown, the board, the score and the record's events.</summary>
    private static string Outcome(GameHarness h) =>
        string.Join(" ", h.Context.Navigator!.Visible.Select(s => s.ObjectName)) + " | " +
        string.Join("/", h.Rows().Select(r => string.Join(",", r))) + " | " + h.Game.Score + " | " +
        System.Text.Encoding.ASCII.GetString(h.Game.Record!.EventLetters);

    [Theory]
    [InlineData(PadButton.Right, Key.Right, false)]
    [InlineData(PadButton.Up, Key.Up, false)]
    [InlineData(PadButton.LeftBumper, Key.Z, true)]
    [InlineData(PadButton.X, Key.H, false)]
    [InlineData(PadButton.Y, Key.P, false)]
    [InlineData(PadButton.RightBumper, Key.N, false)]
    [InlineData(PadButton.Start, Key.Comma, true)]
    [InlineData(PadButton.B, Key.Escape, false)]
    public void A_pad_button_on_the_board_does_what_its_key_does(PadButton button, Key key, bool ctrl)
    {
        string before, byKey, byPad;
        using (var h = OnTheBoard()) before = Outcome(h);
        using (var h = OnTheBoard())
        {
            h.Step();   // the frame the pad's coming takes on the other side
            h.Press(key, ctrl);
            h.StepSeconds(Play.Settle);
            byKey = Outcome(h);
        }
        using (var h = OnTheBoard())
        {
            FakePad.Plugged(h).Press(button);
            h.StepSeconds(Play.Settle);
            byPad = Outcome(h);
        }
        Assert.NotEqual(before, byKey);
        Assert.Equal(byKey, byPad);
    }

    /// <summary>On a menu the d-pad moves the focus as the arrow keys do, A presses it as Enter does, B goes back as
    /// Escape does.</summary>
    [Fact]
    public void On_a_menu_the_d_pad_moves_the_focus_A_presses_it_and_B_goes_back_as_the_keys_do()
    {
        string Run(bool pad)
        {
            using var h = new GameHarness();
            var fake = FakePad.Plugged(h);
            var shown = new List<string>();
            void Do(PadButton button, Key key)
            {
                if (pad) fake.Press(button);
                else h.Press(key);
                h.StepSeconds(Play.Settle);
                shown.Add(h.Context.Navigator!.Front?.ObjectName + ":" + h.Context.Navigator!.Focused?.GameObject.Name);
            }
            Do(PadButton.Down, Key.Down);
            Do(PadButton.Down, Key.Down);
            Do(PadButton.A, Key.Enter);
            Do(PadButton.B, Key.Escape);
            return string.Join(" ; ", shown);
        }
        string byKeys = Run(pad: false);
        Assert.StartsWith("MainMenu:Play ; MainMenu:Daily ; DailyPanel:", byKeys);
        Assert.Equal(byKeys, Run(pad: true));
    }

    /// <summary>The tutorial walked through with the pad as with the keys: A is the tap, the d-pad the swipe (the
    /// wrong way first, which the lesson does not take); the line under each step names the pad's way.</summary>
    [Fact]
    public void The_tutorial_takes_the_pad_as_the_keys()
    {
        (string Steps, string Lines) Run(bool pad)
        {
            using var h = new GameHarness();
            h.Settings.EndFirstRun();
            var fake = FakePad.Plugged(h);
            h.ClickAndSettle("MainMenu/Tutorial");
            var lesson = h.Find<TutorialController>("TutorialTiles");
            var steps = new List<TutorialController.TutorialStep>();
            var lines = new List<string>();
            foreach (var (button, key) in new[] { (PadButton.A, Key.Space), (PadButton.Left, Key.Left), (PadButton.Right, Key.Right),
                         (PadButton.A, Key.Space), (PadButton.A, Key.Space), (PadButton.Left, Key.Left) })
            {
                if (pad) fake.Press(button);
                else h.Press(key);
                h.StepSeconds(1);
                steps.Add(lesson.Step);
                lines.Add(lesson.DesktopLine!.Content);
            }
            return (string.Join(" ", steps), string.Join(" | ", lines));
        }
        var byKeys = Run(pad: false);
        var byPad = Run(pad: true);
        Assert.Equal("Step1 Step1 Step2 Step3 Step4 Step5", byKeys.Steps);
        Assert.Equal(byKeys.Steps, byPad.Steps);
        string Lines(string swipe, string tap) => string.Join(" | ", swipe, swipe, tap, tap, swipe, tap);
        Assert.Equal(Lines(TutorialController.SwipeLine, TutorialController.TapLine), byKeys.Lines);
        Assert.Equal(Lines(TutorialController.PadSwipeLine, TutorialController.PadTapLine), byPad.Lines);
    }

    /// <summary>With the pad in use a menu always shows where A goes (its primary control); the mouse used again takes
    /// that ring away. The autoplay's tab says what stops it on the device in use.</summary>
    [Fact]
    public void The_focus_ring_and_the_autoplay_tab_follow_the_last_device()
    {
        using var h = new GameHarness();
        var nav = h.Context.Navigator!;
        var pad = FakePad.Plugged(h);
        Assert.Null(nav.Focused);
        pad.Press(PadButton.X);   // nothing on the menu, but the pad is in use
        Assert.Same(nav.Front!.Primary, nav.Focused);
        h.Next(i => i.PointerPosition = new System.Numerics.Vector2(20, 20));
        h.Step();
        Assert.Null(nav.Focused);

        h.World.Settings.SetInt(GameSettings.AskBeforeHelpKey, 0);
        ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        var view = h.Screen<GameScreen>().AssistView;
        Assert.Equal(Glyphs.AutoplayKeys, view.TabText);
        pad.Press(PadButton.Y);
        Assert.True(view.AutoplayShown);
        Assert.Equal(Glyphs.AutoplayPad, view.TabText);
    }

    /// <summary>A tooltip names the control of the device in use: the game-over card's undo says Ctrl+Z to the
    /// keyboard and LB to the pad.</summary>
    [Theory]
    [InlineData(false, "Undo (Ctrl+Z)")]
    [InlineData(true, "Undo (LB)")]
    public void A_tooltip_names_the_key_or_the_pad_button(bool byPad, string label)
    {
        using var h = new GameHarness();
        var pad = FakePad.Plugged(h);
        h.StartGame(GameMode.Classic);
        h.SetBoard(Play.DeadBoard(4));
        h.StepSeconds(Play.Settle);
        var over = h.Screen<GameOverPanel>();
        Assert.Same(over, h.Context.Navigator!.Front);
        Assert.True(over.UndoButton.ActiveSelf);
        // The focus onto the card's undo, by Tab or the d-pad.
        for (int i = 0; i < 5 && h.Context.Navigator.Focused?.GameObject != over.UndoButton; i++)
        {
            if (byPad) pad.Press(PadButton.Down);
            else h.Press(Key.Tab);
        }
        Assert.Same(over.UndoButton, h.Context.Navigator.Focused?.GameObject);
        h.StepSeconds(Tooltip.Delay + 0.1);
        Assert.Equal(label, h.Find<Tooltip>("Tooltips").Label);
    }

    [Theory]
    [InlineData("Undo (Ctrl+Z)", "Undo (LB)")]
    [InlineData("Options (Esc)", "Options (Start)")]
    [InlineData("Back (Esc)", "Back (B)")]
    [InlineData("Hint (H)", "Hint (X)")]
    [InlineData("Autoplay (P)", "Autoplay (Y)")]
    [InlineData("Play or pause (Space)", "Play or pause (A)")]
    [InlineData("One step (Right)", "One step (Right)")]
    [InlineData("To the end (End)", "To the end")]
    [InlineData("Restart", "Restart")]
    public void A_hint_for_the_keys_names_the_pad_buttons_on_the_pad(string keys, string pad)
    {
        Assert.Equal(keys, Glyphs.Shown(keys, InputDevice.KeyboardMouse));
        Assert.Equal(pad, Glyphs.Shown(keys, InputDevice.Pad));
    }

    [Fact]
    public void The_controls_sheet_names_every_pad_button_the_game_acts_on()
    {
        string sheet = string.Join(" | ", ControlsSheet.Lines.Select(l => l.Pad));
        foreach (var button in Enum.GetValues<PadButton>().Where(b => PlayerAction.OfPad(b) != null))
        {
            string name = button switch
            {
                PadButton.Up or PadButton.Down or PadButton.Left or PadButton.Right => "D-pad",
                PadButton.LeftBumper => "LB",
                PadButton.RightBumper => "RB",
                _ => button.ToString(),
            };
            Assert.Contains(name, sheet);
        }
        Assert.Contains("left stick", sheet);
    }
}
