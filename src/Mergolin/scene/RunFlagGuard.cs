using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Screens;

namespace Mergolin.Scene;

/// <summary>
/// Keeps the rule that the board takes no swipe while anything covers it: if the run flag is on but the front
/// panel is not the game screen (a panel opened over it, or a resume that came while another panel was still
/// open), the flag goes off. It runs before the board in every frame; closing the covering panel resumes as
/// usual. It never switches the flag on.
/// </summary>
public sealed class RunFlagGuard : Component
{
    public List<Panel> panels = null!;
    public Panel gameScreen = null!;

    protected override void Update()
    {
        if (GameManager.GAME_RUNNING && PanelStack.Front(panels) != gameScreen) GameManager.instance?.pauseGame();
    }
}
