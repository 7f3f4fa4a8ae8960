/*
 * Checks the mapping from keys to player actions, then what two screens do with a move action. The
 * first two tests call PlayerAction.OfKey directly, with no game running. The last one builds a
 * GameHarness, offers a move to the screen in front at start, then starts a Classic game and
 * offers the same move to the game screen. Act's return value tells whether the screen took the
 * action.
 */
using Mergolin.Engine.Input;
using Mergolin.Rules;
using Mergolin.Scene;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Screens;

/// <summary>Keys become the player's actions, which the screen in front acts on.</summary>
public class PlayerActionTests
{
    /// <summary>
    /// Rows with a null direction check the kind alone; the Move rows also check where the move
    /// goes.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, false, PlayerActionKind.Back, null)]
    [InlineData(Key.Backspace, false, PlayerActionKind.Undo, null)]
    [InlineData(Key.Z, true, PlayerActionKind.Undo, null)]
    [InlineData(Key.Enter, false, PlayerActionKind.Confirm, null)]
    [InlineData(Key.Space, false, PlayerActionKind.Confirm, null)]
    [InlineData(Key.H, false, PlayerActionKind.Hint, null)]
    [InlineData(Key.P, false, PlayerActionKind.Autoplay, null)]
    [InlineData(Key.Up, false, PlayerActionKind.Move, Direction.Up)]
    [InlineData(Key.S, false, PlayerActionKind.Move, Direction.Down)]
    [InlineData(Key.A, false, PlayerActionKind.Move, Direction.Left)]
    [InlineData(Key.Right, false, PlayerActionKind.Move, Direction.Right)]
    public void A_key_is_one_action(Key key, bool ctrl, PlayerActionKind kind, Direction? direction)
    {
        var action = PlayerAction.OfKey(key, ctrl);
        Assert.NotNull(action);
        Assert.Equal(kind, action.Value.Kind);
        if (direction is { } d) Assert.Equal(d, action.Value.Direction);
    }

    /// <summary>
    /// Z is here without Ctrl, as the other half of the Undo row above: the modifier decides
    /// whether it is an action.
    /// </summary>
    [Theory]
    [InlineData(Key.Z, false)]
    [InlineData(Key.Tab, false)]
    [InlineData(Key.One, false)]
    public void Other_keys_are_no_action(Key key, bool ctrl) => Assert.Null(PlayerAction.OfKey(key, ctrl));

    /// <summary>The game screen plays a move action on the board in the frame it is asked (as the autoplay asks);
    /// a screen without a board takes none.</summary>
    [Fact]
    public void The_game_screen_plays_a_move_action_at_once_and_the_menu_takes_none()
    {
        using var h = new GameHarness();
        var menu = h.Context.Navigator!.Front!;
        Assert.False(menu is GameScreen);
        Assert.False(menu.Act(PlayerAction.Move(Direction.Right)));

        h.StartGame(Mergolin.GameMode.Classic);
        // The first index is x and the second y, so the single tile starts at column 0 of row 0.
        h.SetBoard(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        var screen = h.Screen<GameScreen>();
        Assert.True(screen.IsFront);
        Assert.True(screen.Act(PlayerAction.Move(Direction.Right)));
        Assert.Equal(1, h.Game.Record!.MoveCount);
        // Level 0 is the 2 tile, so it has slid from column 0 to column 3. No frame has been
        // stepped since Act, which shows that the board changes inside the call.
        Assert.Equal(0, h.Game.Levels()[3][0]);
        // The rules have moved on but the turn's animation has not run yet, so the turn is still
        // pending.
        Assert.True(h.Game.IsTurnPending);
    }
}
