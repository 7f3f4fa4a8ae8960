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
    public Transform? content;

    public event Action? Shown;
    public event Action? Hidden;
    /// <summary><see cref="isVisible"/> changed: a show began on a hidden panel, or a hide on a visible one.</summary>
    public event Action? VisibilityChanged;

    /// <summary>Shown or showing.</summary>
    public bool isVisible { get; private set; }

    private CanvasGroup Group => _group ??= gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    private Transform Content => content ?? transform;

    public void Show(bool animated = true)
    {
        RememberRest();
        bool wasShown = isVisible && gameObject.activeSelf && _transition == null;
        bool wasActive = gameObject.activeSelf;
        bool becameVisible = !isVisible;
        isVisible = true;
        gameObject.SetActive(true);
        if (becameVisible) VisibilityChanged?.Invoke();
        Group.interactable = true;
        _transition?.Kill();
        _transition = null;
        if (!animated || wasShown)
        {
            Group.alpha = 1;
            Content.localPosition = _restPosition;
            Shown?.Invoke();
            return;
        }
        _transition = new Transition(this, wasActive ? Group.alpha : 0, 1, ShowDuration, Ease.OutCubic, -Rise, 0);
    }

    public void Hide(bool animated = true)
    {
        RememberRest();
        bool becameHidden = isVisible;
        isVisible = false;
        if (becameHidden) VisibilityChanged?.Invoke();
        _transition?.Kill();
        _transition = null;
        if (!animated || !gameObject.activeInHierarchy)
        {
            Group.alpha = 0;
            Content.localPosition = _restPosition;
            gameObject.SetActive(false);
            Hidden?.Invoke();
            return;
        }
        Group.interactable = false;
        _transition = new Transition(this, Group.alpha, 0, HideDuration, Ease.InQuad, 0, -Rise / 2);
    }

    private void RememberRest()
    {
        if (_restKnown) return;
        _restPosition = Content.localPosition;
        _restKnown = true;
    }

    private void Finish(bool showing)
    {
        _transition = null;
        Content.localPosition = _restPosition;
        if (showing)
        {
            Shown?.Invoke();
        }
        else
        {
            gameObject.SetActive(false);
            Hidden?.Invoke();
        }
    }

    private sealed class Transition : Tween
    {
        private readonly Panel _panel;
        private readonly float _fromAlpha, _toAlpha, _fromOffset, _toOffset;

        public Transition(Panel panel, float fromAlpha, float toAlpha, float duration, Ease ease, float fromOffset, float toOffset)
            : base(panel.world, duration)
        {
            _panel = panel;
            _fromAlpha = fromAlpha;
            _toAlpha = toAlpha;
            _fromOffset = fromOffset;
            _toOffset = toOffset;
            SetEase(ease);
            captured = true;
            Apply(0);
            OnComplete(() => panel.Finish(toAlpha >= 1));
            Play();
        }

        protected override void Capture() { }

        protected override void Apply(float p)
        {
            _panel.Group.alpha = _fromAlpha + (_toAlpha - _fromAlpha) * p;
            var rest = _panel._restPosition;
            _panel.Content.localPosition = rest with { Y = rest.Y + _fromOffset + (_toOffset - _fromOffset) * p };
        }
    }
}
