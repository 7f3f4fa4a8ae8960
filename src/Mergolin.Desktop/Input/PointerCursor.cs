using Raylib_cs;

namespace Mergolin.Desktop.Input;

/// <summary>The mouse cursor over the window: the pointing hand while a button that can be pressed is under it,
/// the arrow otherwise. Set only when that changes.</summary>
internal sealed class PointerCursor
{
    private bool _hand;

    public void Follow(bool overButton)
    {
        if (overButton == _hand) return;
        _hand = overButton;
        Raylib.SetMouseCursor(overButton ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
