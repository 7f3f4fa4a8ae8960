using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>
/// "+N" over the score box for every turn that scores (N the turn's whole gain): it rises from the box and
/// fades over <see cref="Duration"/>. The popup of a quicker turn starts under the ones still rising and
/// pushes them up, so they stack instead of overlapping. A fixed pool of labels, numbers formatted into their
/// own buffers: a turn allocates nothing.
/// </summary>
public sealed class ScorePopups : Component
{
    public const float Duration = 0.6f;
    public const float Rise = 130;
    public const float FontSize = 56;
    /// <summary>The least distance between two popups' centres.</summary>
    public const float Spacing = FontSize * 1.1f;
    public const int PoolSize = 6;

    private readonly Popup[] _pool = new Popup[PoolSize];
    private int _newest = -1;

    private struct Popup
    {
        public Text Label;
        public CanvasGroup Group;
        public float Age;
        public bool IsLive;
        public float Height;
    }

    public void Build(ScreenKit kit)
    {
        for (int i = 0; i < PoolSize; i++)
        {
            var go = kit.Node("Popup", GameObject);
            var group = go.AddComponent<CanvasGroup>();
            var label = kit.Label(go, "Text", "", FontSize, bold: true, color: Palette.Primary);
            go.SetActive(false);
            _pool[i] = new Popup { Label = label, Group = group };
        }
    }

    /// <summary>Popups rising now.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pool) if (p.IsLive) n++;
            return n;
        }
    }

    /// <summary>The live popups, newest first: what each shows and how high above the box it stands.</summary>
    public IEnumerable<(string text, float height)> Live()
    {
        for (int k = 0; k < PoolSize; k++)
        {
            var p = _pool[((_newest - k) % PoolSize + PoolSize) % PoolSize];
            if (p.IsLive) yield return (p.Label.Content, p.Height);
        }
    }

    /// <summary>A popup for a turn that gained this many points (the oldest one gives way when all are rising).</summary>
    public void Show(int gain)
    {
        if (gain <= 0) return;
        _newest = (_newest + 1) % PoolSize;
        ref var p = ref _pool[_newest];
        p.Label.SetNumber(gain, "+#,0", CultureInfo.CurrentCulture);
        p.Age = 0;
        p.IsLive = true;
        p.Group.GameObject.SetActive(true);
        Place();
    }

    /// <summary>Puts every popup away (a new game, the screen hidden).</summary>
    public void Clear()
    {
        for (int i = 0; i < PoolSize; i++)
        {
            _pool[i].IsLive = false;
            _pool[i].Group.GameObject.SetActive(false);
        }
    }

    protected override void OnDisable() => Clear();

    protected override void Update()
    {
        if (_newest < 0) return;
        float dt = (float)World.DeltaTime;
        bool any = false;
        for (int i = 0; i < PoolSize; i++)
        {
            ref var p = ref _pool[i];
            if (!p.IsLive) continue;
            p.Age += dt;
            if (p.Age >= Duration)
            {
                p.IsLive = false;
                p.Group.GameObject.SetActive(false);
            }
            else any = true;
        }
        if (any) Place();
    }

    /// <summary>Each popup at its own rise, but at least <see cref="Spacing"/> above the newer one below it.</summary>
    private void Place()
    {
        float below = float.NegativeInfinity;
        for (int k = 0; k < PoolSize; k++)
        {
            ref var p = ref _pool[((_newest - k) % PoolSize + PoolSize) % PoolSize];
            if (!p.IsLive) continue;
            float t = Math.Clamp(p.Age / Duration, 0, 1);
            float rise = Rise * (1 - (1 - t) * (1 - t));   // fast, then slowing
            p.Height = MathF.Max(rise, below + Spacing);
            below = p.Height;
            p.Label.Transform.LocalPosition = new Vector3(0, p.Height, 0);
            // Full for the first half, then fading out.
            p.Group.Alpha = t < 0.5f ? 1 : (1 - t) * 2;
        }
    }
}
