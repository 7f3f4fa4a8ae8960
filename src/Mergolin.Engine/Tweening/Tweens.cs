using System.Numerics;
using Mergolin.Engine.UI;

namespace Mergolin.Engine.Tweening;

/// <summary>Makes tweens; each starts playing at once.</summary>
public static class Tweens
{
    public static MoveTween Move(Transform target, Vector3 to, float duration, bool snapping = false)
    {
        var t = new MoveTween(target, to, duration, snapping);
        t.Play();
        return t;
    }

    /// <summary>A fade from the opacity the group has when the fade first plays (in the next frame, after
    /// that frame's first-show set-ups) to a target.</summary>
    public static FadeTween Fade(CanvasGroup group, float to, float duration)
    {
        var t = new FadeTween(group, to, duration, captureNow: false);
        t.Play();
        return t;
    }

    public static ShakeRotationTween ShakeRotation(Transform target, float duration, float strength = 90, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        var t = new ShakeRotationTween(target, duration, strength, vibrato, randomness, fadeOut);
        t.Play();
        return t;
    }

    public static Sequence Sequence(World world)
    {
        var s = new Sequence(world);
        s.Play();
        return s;
    }
}
