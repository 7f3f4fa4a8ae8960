using Mergolin.Engine;
using Mergolin.Screens;
using Mergolin.Services;

namespace Mergolin.Scene;

/// <summary>The command-line shortcuts: start a mode or continue the saved game at once, skipping the
/// menus; then the host's notices for the player. Made last, so it starts after the managers' own start-up.</summary>
public sealed class StartupShortcuts : Component
{
    public const string NoticeTitle = "Please note";

    public GameOptions options = new();

    protected override void Start()
    {
        var notices = new List<string>(options.Notices);
        notices.AddRange(SavedGameRecovery.StartNotices(world));
        Shortcut();
        if (notices.Count == 0) return;
        var text = string.Join("\n\n", notices);
        world.Log("Notice shown: " + text.Replace("\n\n", " / ", StringComparison.Ordinal));
        GameContext.Current.Platform.alert.Show(NoticeTitle, text);
    }

    private void Shortcut()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        var menu = gm.GetComponent<MainMenuController>()!;
        if (options.ContinueSavedGame)
        {
            if (StatsManager.HasSave)
            {
                gm.mainMenuScreen.Hide(animated: false);
                menu.OnClickLoadGame();
                return;
            }
            world.Warn("There is no saved game to continue");
        }
        if (options.StartMode is { } mode && ModeNames.IsPlaying(mode))
        {
            gm.mainMenuScreen.Hide(animated: false);
            MainMenuController.StartMode(mode);
        }
    }
}
