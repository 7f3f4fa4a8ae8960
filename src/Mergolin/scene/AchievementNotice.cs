using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>
/// "Achievement unlocked" with the achievement's name, for about <see cref="ShowSeconds"/>, the first time the
/// game service unlocks one. It stands over the game screen's title (the top of the canvas elsewhere) and takes
/// no pointer input, so the board and the buttons go on working under it. Several at once follow each other.
/// </summary>
public sealed class AchievementNotice : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public const double ShowSeconds = 3;
    public const float Width = 760;
    public const float Height = 136;

    private readonly Queue<string> _waiting = new();
    private Panel _panel = null!;
    private Text _name = null!;
    private Action<string>? _unlocked;
    private double _hideAt = double.NaN;

    /// <summary>The name shown now, or null.</summary>
    public string? Showing => _panel.IsVisible ? _name.Content : null;

    /// <summary>Where the notice's centre goes (the game screen says, over its title); null: the canvas's top.</summary>
    public Func<Vector2?>? Place;

    public void Build(ScreenKit kit)
    {
        var root = kit.Node("Notice", GameObject);
        root.AddComponent<CanvasGroup>();
        _panel = root.AddComponent<Panel>();
        kit.Box(root, "Back", Width, Height, Palette.TooltipBack, Height / 2);
        var edge = kit.Box(root, "Edge", Width, Height, Palette.Gold.WithAlpha(0.55f), Height / 2);
        edge.Outline = 3;
        float left = -Width / 2 + 60;
        kit.Picture(root, "Icon", "icon_achievements", 64, tint: Palette.Gold, x: left + 20);
        kit.Label(root, "Caption", "Achievement unlocked", 30, color: Palette.TextDim, align: TextAlign.Left, x: left + 80, y: 26);
        _name = kit.Label(root, "Name", "", 46, bold: true, align: TextAlign.Left, x: left + 80, y: -20);
        root.SetActive(false);
    }

    protected override void OnEnable() => Context.Platform.GameService.AchievementUnlocked += _unlocked ??= Unlocked;

    protected override void OnDisable() => Context.Platform.GameService.AchievementUnlocked -= _unlocked;

    private void Unlocked(string name)
    {
        _waiting.Enqueue(name);
        if (!_panel.IsVisible) Next();
    }

    private void Next()
    {
        if (!_waiting.TryDequeue(out var name)) return;
        _name.Content = name;
        var centre = Place?.Invoke() ?? new Vector2(World.CanvasSize.X / 2, World.CanvasSize.Y - Screen.Margin - Height / 2);
        Transform.Position = new Vector3(centre, 0);
        _panel.Show();
        _hideAt = World.Time + ShowSeconds;
        World.Log("Notice: achievement " + name);
    }

    protected override void Update()
    {
        if (double.IsNaN(_hideAt) || World.Time < _hideAt) return;
        _hideAt = double.NaN;
        if (_waiting.Count > 0) Next();
        else _panel.Hide();
    }
}
