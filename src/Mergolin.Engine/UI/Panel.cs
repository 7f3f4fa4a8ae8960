using System.Numerics;
using Mergolin.Engine.Tweening;

namespace Mergolin.Engine.UI;

/// <summary>
/// A panel with animated or instant show and hide. Showing activates the object, fades its opacity group
/// in and lets its content rise a little; hiding fades out faster, then deactivates the object. While it
/// hides it takes no pointer input. <see cref="Shown"/> and <see cref="Hidden"/> fire when a transition ends.
/// The transition runs in game time on the tween clock, whatever the component's enabled state.
/// </summary>
public sealed class Panel : Component
{
    public const float ShowDuration = 0.25f;
    public const float HideDuration = 0.15f;
    public const float Rise = 40f;

    private CanvasGroup _group = null!;
    private Transition? _transition;
    private Vector3 _restPosition;
    private bool _restKnown;

    /// <summary>What rises while showing (default: the panel's own object).</summary>
    public Transform? ContentRoot;

    public event Action? Shown;
    public event Action? Hidden;
    /// <summary><see cref="IsVisible"/> changed: a show began on a hidden panel, or a hide on a visible one.</summary>
    public event Action? VisibilityChanged;

    /// <summary>Shown or showing.</summary>
    public bool IsVisible { get; private set; }

    private CanvasGroup Group => _group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
    private Transform Content => ContentRoot ?? Transform;

    public void Show(bool animated = true)
    {
        RememberRest();
        bool wasShown = IsVisible && GameObject.ActiveSelf && _transition == null;
        bool wasActive = GameObject.ActiveSelf;
        bool becameVisible = !IsVisible;
        IsVisible = true;
        GameObject.SetActive(true);
        if (becameVisible) VisibilityChanged?.Invoke();
        Group.Interactable = true;
        _transition?.Kill();
        _transition = null;
        if (!animated || wasShown)
        {
            Group.Alpha = 1;
            Content.LocalPosition = _restPosition;
            Shown?.Invoke();
            return;
        }
        _transition = new Transition(this, wasActive ? Group.Alpha : 0, 1, ShowDuration, Ease.OutCubic, -Rise, 0);
    }

    public void Hide(bool animated = true)
    {
        RememberRest();
        bool becameHidden = IsVisible;
        IsVisible = false;
        if (becameHidden) VisibilityChanged?.Invoke();
        _transition?.Kill();
        _transition = null;
        if (!animated || !GameObject.ActiveInHierarchy)
        {
            Group.Alpha = 0;
            Content.LocalPosition = _restPosition;
            GameObject.SetActive(false);
            Hidden?.Invoke();
            return;
        }
        Group.Interactable = false;
        _transition = new Transition(this, Group.Alpha, 0, HideDuration, Ease.InQuad, 0, -Rise / 2);
    }

    private void RememberRest()
    {
        if (_restKnown) return;
        _restPosition = Content.LocalPosition;
        _restKnown = true;
    }

    private void Finish(bool showing)
    {
        _transition = null;
        Content.LocalPosition = _restPosition;
        if (showing)
        {
            Shown?.Invoke();
        }
        else
        {
            GameObject.SetActive(false);
            Hidden?.Invoke();
        }
    }

    private sealed class Transition : Tween
    {
        private readonly Panel _panel;
        private readonly float _fromAlpha, _toAlpha, _fromOffset, _toOffset;

        public Transition(Panel panel, float fromAlpha, float toAlpha, float duration, Ease ease, float fromOffset, float toOffset)
            : base(panel.World, duration)
        {
            _panel = panel;
            _fromAlpha = fromAlpha;
            _toAlpha = toAlpha;
            _fromOffset = fromOffset;
            _toOffset = toOffset;
            SetEase(ease);
            _captured = true;
            Apply(0);
            OnComplete(() => panel.Finish(toAlpha >= 1));
            Play();
        }

        protected override void Capture() { }

        protected override void Apply(float p)
        {
            _panel.Group.Alpha = _fromAlpha + (_toAlpha - _fromAlpha) * p;
            var rest = _panel._restPosition;
            _panel.Content.LocalPosition = rest with { Y = rest.Y + _fromOffset + (_toOffset - _fromOffset) * p };
        }
    }
}
