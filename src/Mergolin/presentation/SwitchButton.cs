using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Presentation;

/// <summary>Three swap pictures of a button: highlighted, pressed, disabled.</summary>
public readonly record struct SwapPictures(Sprite? Highlighted, Sprite? Pressed, Sprite? Disabled);

/// <summary>Shows the state of one switch on its on/off button (the sound and music buttons).</summary>
public abstract class SwitchButton : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public Button Button = null!;
    public Sprite SpriteOn = null!;
    public SwapPictures OnState;
    public Sprite SpriteOff = null!;
    public SwapPictures OffState;
    public Image ImageSprite = null!;

    protected abstract string LogPrefix { get; }
    protected abstract bool SwitchState { get; }
    protected abstract void RunCheck();

    protected override void Start()
    {
        Button = GetComponent<Button>()!;
        RunCheck();
        OnClick();
    }

    /// <summary>Logs the switch and brings the look in line with it; does not change the switch.</summary>
    public void OnClick()
    {
        bool on = SwitchState;
        World.Log(LogPrefix + (on ? "True" : "False"));
        ImageSprite.Sprite = on ? SpriteOn : SpriteOff;
        var state = on ? OnState : OffState;
        Button.SetSwapPictures(state.Highlighted, state.Pressed, state.Disabled);
    }
}

public sealed class SoundButton : SwitchButton
{
    protected override string LogPrefix => "Sound: ";
    protected override bool SwitchState => Context.Switches.SoundState;
    protected override void RunCheck() => Context.Switches.CheckSound();
}

public sealed class MusicButton : SwitchButton
{
    protected override string LogPrefix => "Music: ";
    protected override bool SwitchState => Context.Switches.MusicState;
    protected override void RunCheck() => Context.Switches.CheckMusic();
}
