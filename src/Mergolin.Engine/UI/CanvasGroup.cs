namespace Mergolin.Engine.UI;

/// <summary>Opacity group: its alpha multiplies everything drawn by its object and the children.
/// A group that is not interactable lets no pointer press reach the buttons below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => SetDrawn(ref _alpha, value); }
    public bool Interactable = true;
}
