using System.Text;
using Mergolin.Engine.Input;
using Mergolin.Engine.UI;
using Mergolin.Rules;
using Mergolin.Screens;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Board;

/// <summary>A move never waits for the board: one that comes while the last turn's slides and follow-up still run
/// ends that turn at once (its tile shown, its game saved) and plays in the frame it is read; none is dropped,
/// and keys of one frame play in order.</summary>
public class TempoTests
{
    /// <summary>The moves of the game in progress, as record letters (U D L R).</summary>
    private static string Moves(GameHarness h) => Encoding.ASCII.GetString(h.Game.Record!.EventLetters);

    private static GameHarness OneTileGame()
    {
        var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        return h;
    }

    private static Key KeyOf(Direction d) => d switch
    {
        Direction.Up => Key.Up,
        Direction.Down => Key.Down,
        Direction.Left => Key.Left,
        _ => Key.Right,
    };

    /// <summary>Frames between the first key and the second: 1 is the frame after the one that played the first;
    /// the follow-up holds the turn for 18 frames, so 18 and later find it free.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(30)]
    public void A_key_pressed_during_the_last_turn_plays_in_the_frame_it_is_read(int gap)
    {
        using var h = OneTileGame();
        h.Press(Key.Right);
        h.Step(gap - 1);
        h.Press(Key.Down);
        Assert.Equal("RD", Moves(h));
        // The first turn's new tile is on the board before the second turn's slides: both tiles of it slid.
        Assert.Equal(2, h.Game.Levels().SelectMany(column => column).Count(level => level >= 0));
        h.StepSeconds(1);
        Assert.Equal("RD", Moves(h));
        Assert.Equal(3, h.Game.Levels().SelectMany(column => column).Count(level => level >= 0));
    }

    [Fact]
    public void Several_keys_in_one_frame_play_in_order()
    {
        using var h = OneTileGame();
        h.Press(Key.Right);
        h.Next(i =>
        {
            i.PressKey(Key.Left);
            i.PressKey(Key.Up);
            i.PressKey(Key.S);
        });
        // Up may find nothing to move (the column may be full at the top); the record has what moved, in order.
        Assert.StartsWith("RL", Moves(h));
        Assert.EndsWith("D", Moves(h));
        Assert.InRange(Moves(h).Length, 3, 4);
    }

    [Fact]
    public void A_drag_during_the_last_turn_plays_too()
    {
        using var h = OneTileGame();
        h.Press(Key.Right);
        h.Step();
        h.Swipe(Swipe.Down);
        h.StepSeconds(1);
        Assert.Equal("RD", Moves(h));
    }

    /// <summary>Key to first movement: the tile starts its slide in the frame the key is read and has moved by the
    /// next one (two frames at 60 Hz), on a free board and in the middle of the last turn's slide.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tile_moves_within_two_frames_of_its_key(bool duringTurn)
    {
        using var h = OneTileGame();
        if (duringTurn)
        {
            h.Press(Key.Right);
            h.Step(4);
        }
        var tile = Enumerable.Range(0, 16).Select(i => h.Game.TileAt(i % 4, i / 4)).First(t => t != null)!;
        var from = tile.Transform.Position;
        h.Press(duringTurn ? Key.Left : Key.Down);
        h.Step();
        Assert.NotEqual(from, tile.Transform.Position);
    }

    /// <summary>Eight moves one every few frames (all inside the last one's turn) all play; the record, the board
    /// and the score are the headless game's fed the same directions, and the tiles show that board once settled.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Moves_one_every_few_frames_all_play_as_the_headless_game_does(int gap)
    {
        using var h = new GameHarness(seed: 7);
        h.StartGame(GameMode.Classic);
        var record = h.Game.Record!;
        var headless = HeadlessGame.New(record.Mode, record.Seed);
        Direction[] order = [Direction.Left, Direction.Down, Direction.Right, Direction.Up];
        foreach (char letter in Moves(h)) Assert.True(headless.TryMove(order.First(d => d.ToString()[0] == letter)));
        var expected = new StringBuilder(Moves(h));
        for (int turn = 0; turn < 8; turn++)
        {
            var d = order.Skip(turn % 4).Concat(order).First(headless.TryMove);
            expected.Append(d.ToString()[0]);
            h.Press(KeyOf(d));
            h.Step(gap - 1);
        }
        Assert.Equal(expected.ToString(), Moves(h));
        Assert.Equal(headless.Board, h.Game.Board);
        h.StepSeconds(0.35);
        Assert.Equal(headless.Score, h.Game.Score);
        Assert.Equal(headless.Board.ToLevels(), h.Game.Levels());
    }

    /// <summary>A key that ends a winning turn shows the win panel its turn was due to show, and is not played.</summary>
    [Fact]
    public void A_key_that_ends_a_winning_turn_opens_the_win_panel_and_is_not_played()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Press(Key.Left);
        h.Step();
        h.Press(Key.Down);
        h.StepSeconds(0.6);
        Assert.True(h.Shown(h.Screen<Mergolin.Views.WinPanel>().Panel));
        Assert.Equal("L", Moves(h));
    }

    /// <summary>A panel over the board or a new game: a key pressed while the last turn plays out plays before it
    /// (the panel comes after), and nothing is left over to play once the board is back.</summary>
    [Theory]
    [InlineData("options")]
    [InlineData("restart")]
    [InlineData("alert")]
    [InlineData("shown again")]   // the board's screen shown again while it is in front
    public void A_key_during_the_last_turn_plays_before_a_panel_or_a_new_game(string what)
    {
        using var h = OneTileGame();
        h.Press(Key.Right);
        h.Step();
        h.Press(Key.Down);
        Assert.Equal("RD", Moves(h));
        switch (what)
        {
            case "options":
                h.Press(Key.Escape);
                h.StepSeconds(0.6);
                Assert.True(h.Shown(h.Find<Panel>("Options")));
                h.Press(Key.Escape);   // resume
                break;
            case "restart":
                h.Click("GameScreen/RestartButton");
                break;
            case "alert":
                h.Platform.Alert.Show("Note", "Something to read");
                h.StepSeconds(0.6);
                h.Press(Key.Enter);
                break;
            case "shown again":
                h.Screen<Mergolin.Views.GameScreen>().Panel.Show();
                break;
        }
        h.StepSeconds(1);
        Assert.True(h.BoardInFront);
        Assert.Equal(what == "restart" ? "" : "RD", Moves(h));
        Assert.Equal(Swipe.None, h.Context.SwipeDirection);
    }
}
