/*
 * Small components that keep the test card moving and report input. Each does its work in Update
 * from the world's clock or input: Spin and Pulse change their own transform, Burst restarts the
 * particle effect beside it, and SwipeReader turns keys and touches into direction names that
 * Publish logs and shows.
 */
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.UI;

namespace Mergolin.TestCard;

/// <summary>Turns a square round and round (rotation drawing).</summary>
internal sealed class Spin : Component
{
    /// <summary>
    /// Scaling by DeltaTime keeps the speed at 90 a second at any frame rate: 1.5 a frame at 60
    /// frames a second.
    /// </summary>
    protected override void Update() => Transform.LocalRotation += 90f * (float)World.DeltaTime;
}

/// <summary>Breathes the scale in and out (text and pictures drawn at changing sizes).</summary>
internal sealed class Pulse : Component
{
    protected override void Update()
    {
        // Worked out from the absolute time, so errors do not add up. The scale runs between 0.92
        // and 1.08, one breath taking 2π / 4, about 1.57 seconds.
        float s = 1 + 0.08f * MathF.Sin((float)World.Time * 4);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}

/// <summary>Plays its particle effect every few seconds.</summary>
internal sealed class Burst : Component
{
    /// <summary>
    /// Starts at 0, so the first Update already plays the effect.
    /// </summary>
    private double _next;

    protected override void Update()
    {
        if (World.Time < _next) return;
        // Counted from the frame that fired, so a late frame shifts the later bursts and does not
        // cause a quick catch-up.
        _next = World.Time + 3;
        GetComponent<ParticleEffect>()?.Play();
    }
}

/// <summary>Reads one-finger swipes and arrow keys and logs each direction as "Swipe: Right" and so on.</summary>
internal sealed class SwipeReader : Component
{
    /// <summary>
    /// In the units of touch.Position, measured along the longer axis only.
    /// </summary>
    private const float MinDistance = 80;
    private Vector2 _start;
    /// <summary>
    /// True between a touch's start and its end, so an end with no recorded start is ignored.
    /// </summary>
    private bool _tracking;
    public Text? Label;

    protected override void Update()
    {
        var input = World.Input;
        // Each direction key pressed in the frame is published, before touches are looked at.
        for (int i = 0; i < input.KeysPressed.Count; i++)
        {
            var name = input.KeysPressed[i] switch
            {
                Key.Up or Key.W => "Up",
                Key.Down or Key.S => "Down",
                Key.Left or Key.A => "Left",
                Key.Right or Key.D => "Right",
                _ => null,
            };
            if (name != null) Publish(name);
        }
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            _start = touch.Position;
            _tracking = true;
        }
        else if (touch.Phase == TouchPhase.Ended && _tracking)
        {
            _tracking = false;
            var d = touch.Position - _start;
            if (MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) < MinDistance) return;
            // The longer axis wins and a tie counts as vertical: (100, -60) gives Right, (80, 80)
            // gives Up.
            Publish(MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? "Right" : "Left") : (d.Y > 0 ? "Up" : "Down"));
        }
    }

    private void Publish(string direction)
    {
        World.Log("Swipe: " + direction);
        if (Label != null) Label.Content = "Last: " + direction;
    }
}
