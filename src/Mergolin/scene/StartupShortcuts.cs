using Mergolin.Engine;
using Mergolin.Services;

namespace Mergolin.Scene;

/// <summary>The command-line shortcuts: play a recorded game back, start a mode or continue the saved game at
/// once, skipping the menus; then the host's notices for the player. Made last, so it starts after the managers' own start-up.</summary>
public sealed class StartupShortcuts : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public const string NoticeTitle = "Please note";

    public GameOptions Options = new();

    protected override void Start()
    {
        var notices = new List<string>(Options.Notices);
        notices.AddRange(SavedGameRecovery.StartNotices(World));
        if (Shortcut() is { } refused) notices.Add(refused);
        if (notices.Count == 0) return;
        var text = string.Join("\n\n", notices);
        World.Log("Notice shown: " + text.Replace("\n\n", " / ", StringComparison.Ordinal));
        Context.Platform.Alert.Show(NoticeTitle, text);
    }

    /// <summary>Takes the shortcut asked for; a notice for the player when it cannot be taken.</summary>
    private string? Shortcut()
    {
        if (Context.Game == null) return null;
        if (Options.Replay is { } record)
        {
            var screens = Context.Navigator!;
            var mainMenu = screens.Get<Views.MainMenuScreen>();
            if (!screens.Get<Views.ReplayScreen>().TryPlay(record, () => mainMenu.Show(), out var problem))
            {
                World.Warn("The game asked for cannot be replayed: " + problem);
                return "The game asked for cannot be replayed: " + problem + ".";
            }
            mainMenu.Hide(animated: false);
            return null;
        }
        var board = Context.Navigator!.Get<Views.GameScreen>();
        if (Options.ContinueSavedGame)
        {
            if (Context.Settings.HasSave)
            {
                Context.Navigator!.Get<Views.MainMenuScreen>().Hide(animated: false);
                board.ContinueSavedGame();
                return null;
            }
            World.Warn("There is no saved game to continue");
        }
        if (Options.StartMode is { } mode && ModeNames.IsPlaying(mode))
        {
            Context.Navigator!.Get<Views.MainMenuScreen>().Hide(animated: false);
            board.StartMode(mode);
        }
        return null;
    }
}
