using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Presentation;

/// <summary>Three swap pictures of a button: highlighted, pressed, disabled.</summary>
public readonly record struct SwapPictures(Sprite? highlighted, Sprite? pressed, Sprite? disabled);

/// <summary>Shows the state of one switch on its on/off button (the sound and music buttons).</summary>
public abstract class SwitchButton : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public Button button = null!;
    public Sprite spriteOn = null!;
    public SwapPictures onState;
    public Sprite spriteOff = null!;
    public SwapPictures offState;
    public Image imageSprite = null!;

    protected abstract string LogPrefix { get; }
    protected abstract bool SwitchState { get; }
    protected abstract void RunCheck();

    protected override void Start()
    {
        button = GetComponent<Button>()!;
        RunCheck();
        OnClick();
    }

    /// <summary>Logs the switch and brings the look in line with it; does not change the switch.</summary>
    public void OnClick()
    {
        bool on = SwitchState;
        world.Log(LogPrefix + (on ? "True" : "False"));
        imageSprite.sprite = on ? spriteOn : spriteOff;
        var state = on ? onState : offState;
        button.SetSwapPictures(state.highlighted, state.pressed, state.disabled);
    }
}

public sealed class SoundButton : SwitchButton
{
    protected override string LogPrefix => "Sound: ";
    protected override bool SwitchState => context.Switches.soundState;
    protected override void RunCheck() => context.Switches.CheckSound();
}

public sealed class MusicButton : SwitchButton
{
    protected override string LogPrefix => "Music: ";
    protected override bool SwitchState => context.Switches.musicState;
    protected override void RunCheck() => context.Switches.CheckMusic();
}
