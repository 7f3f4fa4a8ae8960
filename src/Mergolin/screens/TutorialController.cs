using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Tweening;
using Mergolin.Engine.UI;
using Mergolin.Presentation;

namespace Mergolin.Screens;

/// <summary>
/// The interactive lesson: two tiles of its own on row 1 of the tutorial anchors, merged twice with real
/// swipes, and six instruction texts advanced by taps. It lives under the tutorial screen, so it gets
/// frames only while that screen is shown.
/// </summary>
public sealed class TutorialController : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public enum TutorialStep { None = 0, Step0 = 1, Step1 = 2, Step2 = 3, Step3 = 4, Step4 = 5, Step5 = 6 }

    public const string Text0 = "Welcome to Mergolin...";
    public const string Text1 = "Try swiping from left to right to move the tiles";
    public const string Text2 = "When two of the same tiles meet, they will merge to create a new tile";
    public const string Text3 = "Win by merging two 1024 tiles to create 2048.";
    public const string Text4 = "Swipe left or right to merge tiles";
    public const string Text5 = "The game is over when no move is left.";
    /// <summary>The desktop's way, in a small second line under the lesson's text.</summary>
    public const string SwipeLine = "Arrow keys or drag with the mouse";
    public const string TapLine = "Space or click to continue";
    /// <summary>The same lines while the gamepad is in use.</summary>
    public const string PadSwipeLine = "D-pad or left stick";
    public const string PadTapLine = "A to continue";

    public Tile tile1 = null!;
    public Tile tile2 = null!;
    public Panel tapUIE = null!;
    public TutorialStep tutorialStep = TutorialStep.None;
    public Text instructions = null!;
    public CanvasGroup instructionCanvas = null!;
    /// <summary>The second line under the text (desktop extension): how to swipe or tap here.</summary>
    public Text? desktopLine;

    private Tween? _fade;

    /// <summary>Starts (or restarts) the lesson from the first step.</summary>
    public void init()
    {
        // A merge cut short by closing the screen (its hide interrupted by opening it again) must not
        // finish into the new run.
        StopAllCoroutines();
        _merging = false;
        tutorialStep = TutorialStep.Step0;
        _step0();
    }

    // A move asked for as an action (the gamepad's d-pad) since the last frame.
    private SwipeManager.Swipe _asked = SwipeManager.Swipe.None;

    /// <summary>A move the screen was asked for (a swipe's or a key's is read as published): taken as a swipe.</summary>
    public void Ask(Rules.Direction direction) => _asked = (SwipeManager.Swipe)direction;

    protected override void Update()
    {
        ShowDesktopLine();
        var swipe = _asked != SwipeManager.Swipe.None ? _asked : context.SwipeDirection;
        _asked = SwipeManager.Swipe.None;
        switch (tutorialStep)
        {
            case TutorialStep.Step0:
                if (Tapped())
                {
                    tapUIE.Hide();
                    tutorialStep = TutorialStep.Step1;
                    _step1();
                }
                break;
            case TutorialStep.Step1:
                if (swipe == SwipeManager.Swipe.Right && !_merging) _mergeInto(3);
                break;
            case TutorialStep.Step2:
                if (Tapped())
                {
                    tutorialStep = TutorialStep.Step3;
                    _step3();
                }
                break;
            case TutorialStep.Step3:
                if (Tapped())
                {
                    tutorialStep = TutorialStep.Step4;
                    _step4();
                }
                break;
            case TutorialStep.Step4:
                if (_merging) break;   // a second swipe during the merge would merge again
                if (swipe == SwipeManager.Swipe.Right)
                {
                    _mergeInto(3);
                    world.Log("Swipe Right");
                }
                else if (swipe == SwipeManager.Swipe.Left)
                {
                    _mergeInto(0);
                    world.Log("Swipe Left");
                }
                break;
            case TutorialStep.Step5:
                if (Tapped()) _end();
                break;
        }
    }

    /// <summary>A tap: the mouse button or the first touch going down; on the desktop also Enter, Space or the pad's A. Asked
    /// only in the steps that take a tap, and a key taken here is used up for this frame, so the panel that
    /// the last tap brings to the front does not see it too.</summary>
    private bool Tapped()
    {
        var input = world.input;
        return input.pointerPressed || (input.touchCount > 0 && input.GetTouch(0).phase == Engine.Input.TouchPhase.Began)
               || input.Use(Engine.Input.Key.Enter) || input.Use(Engine.Input.Key.Space) || input.UsePad(Engine.Input.PadButton.A);
    }

    private void _step0()
    {
        for (int i = gameObject.childCount - 1; i >= 0; i--) world.Destroy(gameObject.GetChild(i));
        _instruct(Text0, showTap: true);
    }

    private void _step1()
    {
        tile1 = _newTile(new IntVector2(0, 1), 0);
        tile2 = _newTile(new IntVector2(2, 1), 0);
        world.Log("Ran Step 1");
        _instruct(Text1, showTap: false);
    }

    private void _step2() => _instruct(Text2, showTap: true);

    private void _step3()
    {
        world.Destroy(tile1.gameObject);
        tile1 = _newTile(new IntVector2(1, 1), 9);
        tile2 = _newTile(new IntVector2(2, 1), 9);
        _instruct(Text3, showTap: true);
    }

    private void _step4() => _instruct(Text4, showTap: false);

    private void _step5() => _instruct(Text5, showTap: true);

    private void _end()
    {
        var screens = context.Navigator!;
        var tutorial = screens.Get<Views.TutorialScreen>();
        tutorial.Hide();
        tutorial.Panel.enabled = false;
        screens.Get<Views.ModeChoicePanel>().Show();
    }

    private bool _merging;

    private void _mergeInto(int column)
    {
        _merging = true;
        tile1.position = new IntVector2(column, 1);
        tile2.tweenAndDisable(new IntVector2(column, 1));
        StartCoroutine(_stepDelay());
    }

    private IEnumerator<Wait> _stepDelay()
    {
        yield return Wait.Seconds(0.1);
        tile1.curNumber = tile1.curNumber + 1;
        yield return Wait.Seconds(0.1);
        _merging = false;
        if (tutorialStep == TutorialStep.Step1)
        {
            tutorialStep = TutorialStep.Step2;
            _step2();
        }
        else if (tutorialStep == TutorialStep.Step4)
        {
            tutorialStep = TutorialStep.Step5;
            _step5();
        }
    }

    // The step's line is the tap's (else the swipe's), for the device in use.
    private bool _showsTap;

    /// <summary>How to do what the step asks, on the device used last.</summary>
    private void ShowDesktopLine()
    {
        if (desktopLine == null) return;
        bool pad = world.input.lastDevice == Engine.Input.InputDevice.Pad;
        desktopLine.text = _showsTap ? (pad ? PadTapLine : TapLine) : (pad ? PadSwipeLine : SwipeLine);
    }

    private Tile _newTile(IntVector2 cell, int level)
    {
        var tile = world.Instantiate(Game.TileTemplate, gameObject).GetComponent<Tile>()!;
        tile.init(cell, level);
        return tile;
    }

    private void _instruct(string text, bool showTap)
    {
        instructions.text = text;
        _showsTap = showTap;
        ShowDesktopLine();
        _fade?.Kill();
        _fade = Tweens.Fade(instructionCanvas, 1, 1.5f);
        if (showTap) tapUIE.Show();
        else tapUIE.Hide();
    }
}
