using Mergolin.Engine.Input;

namespace Mergolin.Desktop.Input;

/// <summary>What the pointer did in one frame, as the game sees it.</summary>
public readonly record struct PointerFrame(bool HasTouch, TouchPhase Phase, bool Down, bool Pressed, bool Released);
