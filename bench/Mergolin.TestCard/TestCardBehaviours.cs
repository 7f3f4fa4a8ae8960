/*
 * Components that animate the test card and report its input, each doing its work in Update. Spin,
 * Pulse and Burst follow the world's clock and need nothing from each other. SwipeReader turns
 * both keys and touches into a direction name and sends it through Publish to the log and the
 * label.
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
    /// Scaling by deltaTime keeps the speed at 90 per second whatever the frame rate.
    /// </summary>
    protected override void Update() => transform.localRotation += 90f * (float)world.deltaTime;
}

/// <summary>Breathes the scale in and out (text and pictures drawn at changing sizes).</summary>
internal sealed class Pulse : Component
{
    protected override void Update()
    {
        // The scale swings between 0.92 and 1.08, one full breath taking 2π / 4, about 1.6 s.
        float s = 1 + 0.08f * MathF.Sin((float)world.time * 4);
        transform.localScale = new Vector3(s, s, 1);
    }
}

/// <summary>Plays its particle effect every few seconds.</summary>
internal sealed class Burst : Component
{
    private double _next;

    protected override void Update()
    {
        // _next starts at 0, so the first burst comes with the first update and later ones at
        // least 3 s apart.
        if (world.time < _next) return;
        _next = world.time + 3;
        GetComponent<ParticleEffect>()?.Play();
    }
}

/// <summary>Reads one-finger swipes and arrow keys and logs each direction as "Swipe: Right" and so on.</summary>
internal sealed class SwipeReader : Component
{
    private const float MinDistance = 80;
    private Vector2 _start;
    private bool _tracking;
    public Text? label;

    protected override void Update()
    {
        var input = world.input;
        for (int i = 0; i < input.keysPressed.Count; i++)
        {
            var name = input.keysPressed[i] switch
            {
                Key.Up or Key.W => "Up",
                Key.Down or Key.S => "Down",
                Key.Left or Key.A => "Left",
                Key.Right or Key.D => "Right",
                _ => null,
            };
            if (name != null) Publish(name);
        }
        if (input.touchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.phase == TouchPhase.Began)
        {
            _start = touch.position;
            _tracking = true;
        }
        else if (touch.phase == TouchPhase.Ended && _tracking)
        {
            _tracking = false;
            var d = touch.position - _start;
            // The longer axis must reach 80, so taps and small slips are ignored. A move of (100,
            // -60) reads as Right; an exact diagonal such as (90, 90) counts as vertical, here Up.
            if (MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) < MinDistance) return;
            Publish(MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? "Right" : "Left") : (d.Y > 0 ? "Up" : "Down"));
        }
    }

    private void Publish(string direction)
    {
        world.Log("Swipe: " + direction);
        if (label != null) label.text = "Last: " + direction;
    }
}
