using Mergolin.Engine;
using Mergolin.Services;

namespace Mergolin.Scene;

/// <summary>The command-line shortcuts: play a recorded game back, start a mode or continue the saved game at
/// once, skipping the menus; then the host's notices for the player. Made last, so it starts after the managers' own start-up.</summary>
public sealed class StartupShortcuts : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public const string NoticeTitle = "Please note";

    public GameOptions options = new();

    protected override void Start()
    {
        var notices = new List<string>(options.Notices);
        notices.AddRange(SavedGameRecovery.StartNotices(world));
        if (Shortcut() is { } refused) notices.Add(refused);
        if (notices.Count == 0) return;
        var text = string.Join("\n\n", notices);
        world.Log("Notice shown: " + text.Replace("\n\n", " / ", StringComparison.Ordinal));
        context.Platform.alert.Show(NoticeTitle, text);
    }

    /// <summary>Takes the shortcut asked for; a notice for the player when it cannot be taken.</summary>
    private string? Shortcut()
    {
        if (context.Game == null) return null;
        if (options.Replay is { } record)
        {
            var screens = context.Navigator!;
            var mainMenu = screens.Get<Views.MainMenuScreen>();
            if (!screens.Get<Views.ReplayScreen>().TryPlay(record, () => mainMenu.Show(), out var problem))
            {
                world.Warn("The game asked for cannot be replayed: " + problem);
                return "The game asked for cannot be replayed: " + problem + ".";
            }
            mainMenu.Hide(animated: false);
            return null;
        }
        var board = context.Navigator!.Get<Views.GameScreen>();
        if (options.ContinueSavedGame)
        {
            if (context.Settings.HasSave)
            {
                context.Navigator!.Get<Views.MainMenuScreen>().Hide(animated: false);
                board.ContinueSavedGame();
                return null;
            }
            world.Warn("There is no saved game to continue");
        }
        if (options.StartMode is { } mode && ModeNames.IsPlaying(mode))
        {
            context.Navigator!.Get<Views.MainMenuScreen>().Hide(animated: false);
            board.StartMode(mode);
        }
        return null;
    }
}
