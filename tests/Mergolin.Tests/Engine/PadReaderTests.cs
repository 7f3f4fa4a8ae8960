using System.Globalization;
using Mergolin.Engine.Input;

namespace Mergolin.Tests.Engine;

/// <summary>A gamepad's raw frames become presses: once per push, none while held, a dead zone on the stick, and a pad
/// that comes or goes.</summary>
public class PadReaderTests
{
    /// <summary>Frames separated by spaces; a frame is "-" (a pad, nothing held), "off" (no pad) or held buttons and
    /// stick axes joined by "+" (A, Right, x=0.6, y=-0.7). The presses come out the same way, "-" for none. The
    /// first frame with a pad is its coming, which presses nothing.</summary>
    [Theory]
    // A held button presses once; let go and pushed again, once more.
    [InlineData("- A A A - A", "- A - - - A")]
    // Two buttons in one frame press both, in the buttons' order.
    [InlineData("- B+LeftBumper B", "- B+LeftBumper -")]
    // The stick: under the push, nothing; past it, once while held; in between the dead zone and the push it stays
    // held; back inside the dead zone it is let go and can press again.
    [InlineData("- x=0.45 x=0.6 x=0.9 x=0.35 x=0.6 x=0.2 x=0.6", "- - Right - - - - Right")]
    [InlineData("- y=-0.8 y=-0.8 y=0.1 y=0.8", "- Down - - Up")]
    // The stronger axis wins; a wobble across the diagonal while held presses nothing new.
    [InlineData("- x=0.6+y=0.7 x=0.7+y=0.6 -", "- Up - -")]
    // A stick past the edge of its own axis' dead zone while the other axis takes over: a new push.
    [InlineData("- x=-0.9 x=-0.2+y=0.9", "- Left Up")]
    // The d-pad and the stick the same way are one push.
    [InlineData("- Right Right+x=0.9 x=0.9 -", "- Right - - -")]
    // Hot-plug: buttons held as the pad comes press nothing until let go; a pad that goes presses nothing.
    [InlineData("off A A - A off A", "- - - - A - -")]
    [InlineData("off x=0.9 x=0.9 - x=0.9", "- - - - Right")]
    public void Frames_become_presses(string frames, string presses)
    {
        var reader = new PadReader();
        var input = new InputState();
        var got = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            input.BeginFrame();
            reader.Read(Parse(frame), input);
            got.Add(input.PadPressed.Count == 0 ? "-" : string.Join("+", input.PadPressed));
        }
        Assert.Equal(presses, string.Join(" ", got));
    }

    [Fact]
    public void A_pad_that_comes_and_goes_is_said_once_each_time_and_the_input_knows_it_is_there()
    {
        var reader = new PadReader();
        var input = new InputState();
        var said = new List<string>();
        reader.Connected += (on, name) => said.Add(on ? "on " + name : "off");
        foreach (var state in new[] { default, new PadState(true, 0, 0, 0, "Pad One"), PadState.Holding(PadButton.A), default, default,
                     new PadState(true, 0, 0, 0, "Pad Two") })
        {
            input.BeginFrame();
            reader.Read(state, input);
        }
        Assert.Equal(["on Pad One", "off", "on Pad Two"], said);
        Assert.True(input.PadConnected);
        Assert.True(reader.IsConnected);
    }

    /// <summary>The device in use: a pad press makes it the pad; a key, a click or a mouse that moves makes it the
    /// keyboard and mouse again; a pointer at rest set again each frame does not.</summary>
    [Theory]
    [InlineData("pad", InputDevice.Pad)]
    [InlineData("pad key", InputDevice.KeyboardMouse)]
    [InlineData("pad click", InputDevice.KeyboardMouse)]
    [InlineData("pad move", InputDevice.KeyboardMouse)]
    [InlineData("pad rest rest", InputDevice.Pad)]
    [InlineData("move pad", InputDevice.Pad)]
    public void The_device_in_use_is_the_last_one_that_did_something(string events, InputDevice device)
    {
        var input = new InputState { PointerPosition = new System.Numerics.Vector2(100, 100) };
        foreach (var e in events.Split(' '))
        {
            input.BeginFrame();
            switch (e)
            {
                case "pad": input.PressPad(PadButton.A); break;
                case "key": input.PressKey(Key.H); break;
                case "click": input.PointerPressed = true; break;
                case "move": input.PointerPosition += new System.Numerics.Vector2(40, 0); break;
                case "rest": input.PointerPosition = input.PointerPosition; break;
            }
        }
        Assert.Equal(device, input.LastDevice);
    }

    private static PadState Parse(string frame)
    {
        if (frame == "off") return default;
        int buttons = 0;
        float x = 0, y = 0;
        foreach (var token in frame.Split('+'))
        {
            if (token == "-") continue;
            if (token.StartsWith("x=", StringComparison.Ordinal)) x = float.Parse(token[2..], CultureInfo.InvariantCulture);
            else if (token.StartsWith("y=", StringComparison.Ordinal)) y = float.Parse(token[2..], CultureInfo.InvariantCulture);
            else buttons |= PadState.Bit(Enum.Parse<PadButton>(token));
        }
        return new PadState(true, buttons, x, y);
    }
}
