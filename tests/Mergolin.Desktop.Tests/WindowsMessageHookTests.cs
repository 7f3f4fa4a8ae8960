using Mergolin.Desktop.Input;

namespace Mergolin.Desktop.Tests;

public class WindowsMessageHookTests
{
    /// <summary>A button message packs the client position in lParam's low and high words, each signed: while the
    /// button is held the window keeps the mouse, and a release left of or above it comes with negative values.</summary>
    [Theory]
    [InlineData(0x0000_0000L, 0, 0)]
    [InlineData(0x0230_0096L, 150, 560)]
    [InlineData(0xFFF6_0096L, 150, -10)]
    [InlineData(0x0005_FFFFL, -1, 5)]
    [InlineData(0x7FFF_8000L, -32768, 32767)]
    [InlineData(0x1234_0230_0096L, 150, 560)]   // bits above the low 32 are not the position
    public void A_button_message_gives_its_signed_client_position(long lParam, int x, int y) =>
        Assert.Equal(new System.Numerics.Vector2(x, y), WindowsMessageHook.Position((nint)lParam));
}
