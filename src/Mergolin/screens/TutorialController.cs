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
    public GameContext Context = null!;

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

    public Tile Tile1 = null!;
    public Tile Tile2 = null!;
    public Panel TapUIE = null!;
    public TutorialStep Step = TutorialStep.None;
    public Text Instructions = null!;
    public CanvasGroup InstructionCanvas = null!;
    /// <summary>The second line under the text (desktop extension): how to swipe or tap here.</summary>
    public Text? DesktopLine;

    private Tween? _fade;

    /// <summary>Starts (or restarts) the lesson from the first step.</summary>
    public void Init()
    {
        // A merge cut short by closing the screen (its hide interrupted by opening it again) must not
        // finish into the new run.
        StopAllCoroutines();
        _merging = false;
        Step = TutorialStep.Step0;
        Step0();
    }

    // A move asked for as an action (the gamepad's d-pad) since the last frame.
    private SwipeManager.Swipe _asked = SwipeManager.Swipe.None;

    /// <summary>A move the screen was asked for (a swipe's or a key's is read as published): taken as a swipe.</summary>
    public void Ask(Rules.Direction direction) => _asked = (SwipeManager.Swipe)direction;

    protected override void Update()
    {
        ShowDesktopLine();
        var swipe = _asked != SwipeManager.Swipe.None ? _asked : Context.SwipeDirection;
        _asked = SwipeManager.Swipe.None;
        switch (Step)
        {
            case TutorialStep.Step0:
                if (Tapped())
                {
                    TapUIE.Hide();
                    Step = TutorialStep.Step1;
                    Step1();
                }
                break;
            case TutorialStep.Step1:
                if (swipe == SwipeManager.Swipe.Right && !_merging) MergeInto(3);
                break;
            case TutorialStep.Step2:
                if (Tapped())
                {
                    Step = TutorialStep.Step3;
                    Step3();
                }
                break;
            case TutorialStep.Step3:
                if (Tapped())
                {
                    Step = TutorialStep.Step4;
                    Step4();
                }
                break;
            case TutorialStep.Step4:
                if (_merging) break;   // a second swipe during the merge would merge again
                if (swipe == SwipeManager.Swipe.Right)
                {
                    MergeInto(3);
                    World.Log("Swipe Right");
                }
                else if (swipe == SwipeManager.Swipe.Left)
                {
                    MergeInto(0);
                    World.Log("Swipe Left");
                }
                break;
            case TutorialStep.Step5:
                if (Tapped()) End();
                break;
        }
    }

    /// <summary>A tap: the mouse button or the first touch going down; on the desktop also Enter, Space or the pad's A. Asked
    /// only in the steps that take a tap, and a key taken here is used up for this frame, so the panel that
    /// the last tap brings to the front does not see it too.</summary>
    private bool Tapped()
    {
        var input = World.Input;
        return input.PointerPressed || (input.TouchCount > 0 && input.GetTouch(0).Phase == Engine.Input.TouchPhase.Began)
               || input.Use(Engine.Input.Key.Enter) || input.Use(Engine.Input.Key.Space) || input.UsePad(Engine.Input.PadButton.A);
    }

    private void Step0()
    {
        for (int i = GameObject.ChildCount - 1; i >= 0; i--) World.Destroy(GameObject.GetChild(i));
        Instruct(Text0, showTap: true);
    }

    private void Step1()
    {
        Tile1 = NewTile(new IntVector2(0, 1), 0);
        Tile2 = NewTile(new IntVector2(2, 1), 0);
        World.Log("Ran Step 1");
        Instruct(Text1, showTap: false);
    }

    private void Step2() => Instruct(Text2, showTap: true);

    private void Step3()
    {
        World.Destroy(Tile1.GameObject);
        Tile1 = NewTile(new IntVector2(1, 1), 9);
        Tile2 = NewTile(new IntVector2(2, 1), 9);
        Instruct(Text3, showTap: true);
    }

    private void Step4() => Instruct(Text4, showTap: false);

    private void Step5() => Instruct(Text5, showTap: true);

    private void End()
    {
        var screens = Context.Navigator!;
        var tutorial = screens.Get<Views.TutorialScreen>();
        tutorial.Hide();
        tutorial.Panel.Enabled = false;
        screens.Get<Views.ModeChoicePanel>().Show();
    }

    private bool _merging;

    private void MergeInto(int column)
    {
        _merging = true;
        Tile1.Position = new IntVector2(column, 1);
        Tile2.TweenAndDisable(new IntVector2(column, 1));
        StartCoroutine(StepDelay());
    }

    private IEnumerator<Wait> StepDelay()
    {
        yield return Wait.Seconds(0.1);
        Tile1.CurNumber = Tile1.CurNumber + 1;
        yield return Wait.Seconds(0.1);
        _merging = false;
        if (Step == TutorialStep.Step1)
        {
            Step = TutorialStep.Step2;
            Step2();
        }
        else if (Step == TutorialStep.Step4)
        {
            Step = TutorialStep.Step5;
            Step5();
        }
    }

    // The step's line is the tap's (else the swipe's), for the device in use.
    private bool _showsTap;

    /// <summary>How to do what the step asks, on the device used last.</summary>
    private void ShowDesktopLine()
    {
        if (DesktopLine == null) return;
        bool pad = World.Input.LastDevice == Engine.Input.InputDevice.Pad;
        DesktopLine.Content = _showsTap ? (pad ? PadTapLine : TapLine) : (pad ? PadSwipeLine : SwipeLine);
    }

    private Tile NewTile(IntVector2 cell, int level)
    {
        var tile = World.Instantiate(Game.TileTemplate, GameObject).GetComponent<Tile>()!;
        tile.Init(cell, level);
        return tile;
    }

    private void Instruct(string text, bool showTap)
    {
        Instructions.Content = text;
        _showsTap = showTap;
        ShowDesktopLine();
        _fade?.Kill();
        _fade = Tweens.Fade(InstructionCanvas, 1, 1.5f);
        if (showTap) TapUIE.Show();
        else TapUIE.Hide();
    }
}
