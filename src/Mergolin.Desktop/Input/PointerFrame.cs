using System.Numerics;
using Mergolin.Engine.Input;

namespace Mergolin.Desktop.Input;

/// <summary>What the pointer did in one frame, as the game sees it. <see cref="Position"/> is where a press
/// or release happened (in the units the tracker was given), else where the pointer is now.</summary>
public readonly record struct PointerFrame(bool HasTouch, TouchPhase Phase, bool Down, bool Pressed, bool Released, Vector2 Position);
