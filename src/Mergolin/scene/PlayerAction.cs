using Mergolin.Engine.Input;
using Mergolin.Rules;

namespace Mergolin.Scene;

/// <summary>What the player can ask for, whatever the input: the screen in front acts on it.</summary>
public enum PlayerActionKind { Move, Undo, Hint, Autoplay, Back, Confirm, NewGame, Help, Options }

/// <summary>
/// One thing the player asked for: a key or a stroke read by the input becomes one of these, handed to the screen
/// in front (<see cref="Screen.Act"/>); a move carries its direction.
/// </summary>
public readonly record struct PlayerAction(PlayerActionKind Kind, Direction Direction = default)
{
    public static PlayerAction Move(Direction direction) => new(PlayerActionKind.Move, direction);

    /// <summary>The action of a key: Escape goes back, Backspace or Ctrl+Z undoes, Enter or Space confirms, H asks
    /// for a hint, P for the autoplay, N for a new game, F1 or ? (the slash key) for the controls sheet, Ctrl+,
    /// for the options, the arrow keys and W/A/S/D move; null for any other key.</summary>
    public static PlayerAction? OfKey(Key key, bool ctrl) => key switch
    {
        Key.Escape => new(PlayerActionKind.Back),
        Key.Backspace => new(PlayerActionKind.Undo),
        Key.Z when ctrl => new(PlayerActionKind.Undo),
        Key.Enter or Key.Space => new(PlayerActionKind.Confirm),
        Key.H => new(PlayerActionKind.Hint),
        Key.P => new(PlayerActionKind.Autoplay),
        Key.N when !ctrl => new(PlayerActionKind.NewGame),
        Key.F1 or Key.Slash => new(PlayerActionKind.Help),
        Key.Comma when ctrl => new(PlayerActionKind.Options),
        Key.Up or Key.W => Move(Direction.Up),
        Key.Down or Key.S => Move(Direction.Down),
        Key.Left or Key.A => Move(Direction.Left),
        Key.Right or Key.D => Move(Direction.Right),
        _ => null,
    };

    /// <summary>The action of a gamepad button: the d-pad (and the left stick) moves, A confirms, B goes back,
    /// Start opens the options, X asks for a hint, Y for the autoplay, LB undoes and RB asks for a new game.</summary>
    public static PlayerAction? OfPad(PadButton button) => button switch
    {
        PadButton.Up => Move(Direction.Up),
        PadButton.Down => Move(Direction.Down),
        PadButton.Left => Move(Direction.Left),
        PadButton.Right => Move(Direction.Right),
        PadButton.A => new(PlayerActionKind.Confirm),
        PadButton.B => new(PlayerActionKind.Back),
        PadButton.Start => new(PlayerActionKind.Options),
        PadButton.X => new(PlayerActionKind.Hint),
        PadButton.Y => new(PlayerActionKind.Autoplay),
        PadButton.LeftBumper => new(PlayerActionKind.Undo),
        PadButton.RightBumper => new(PlayerActionKind.NewGame),
        _ => null,
    };
}
