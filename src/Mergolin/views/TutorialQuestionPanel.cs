/*
 * Offers two ways on from the first run: Show me hands this panel to the lesson's screen, which
 * hides it, while Skip, also the Back action, hides it and shows the mode choice.
 */
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The first run's question whether to play the lesson (Show me) or go on to the modes (Skip).</summary>
public sealed class TutorialQuestionPanel : Screen
{
    public override string ObjectName => "TutorialConfirm";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        var card = Kit.Card(Body).GameObject;
        Kit.Title(card, "First time here?", 68);
        Kit.Message(card, "Play a short lesson that shows how tiles slide and merge.", 42);
        Kit.Spacer(card, 10, 10);
        Primary = Kit.TextButton(card, "Yes", "Show me", () =>
        {
            var tutorial = Navigator.Get<TutorialScreen>();
            // Open comes first: it sets the tutorial game mode and shows the lesson's screen
            // before Init is called on its controller.
            tutorial.Open(question: this);
            tutorial.Controller.Init();
        }, 640, 130, primary: true, icon: "icon_tutorial");
        Kit.TextButton(card, "No", "Skip", Skip);
        Back = Skip;
    }

    private void Skip()
    {
        Hide();
        Navigator.Get<ModeChoicePanel>().Show();
    }
}
