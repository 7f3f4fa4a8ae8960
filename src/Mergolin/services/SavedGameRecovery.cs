using Mergolin.Board;
using Mergolin.Engine;

namespace Mergolin.Services;

/// <summary>
/// What the start does for the saved game and the player's files beyond reading them. The flag "a game can be
/// continued" lives in the settings and the game in savegame.json, so one can be lost without the other:
/// a flag that went missing (a damaged settings file) while savegame.json holds a game that passes every
/// check is raised again (and, the player having played, it is no longer a first run), and a flag that
/// points at no file at all is lowered. Until the saved game has been offered, its file is copied to
/// savegame.json.prev before anything overwrites it. And the player is told which files were set aside.
/// </summary>
public static class SavedGameRecovery
{
    public static void AtStart(World world, GameSettings settings)
    {
        var saves = world.Saves;
        bool sound = saves.TryLoad(Game.SavedModeKey, out int mode)
            && Game.TryReadSavedGame(saves, (GameMode)mode, out _, out _, out _);
        if (!settings.HasSaveFlag)
        {
            if (sound)
            {
                settings.HasSave = true;
                if (!settings.FirstRunEnded) settings.EndFirstRun();
                world.Warn($"The settings had lost the saved-game flag; {Path.GetFileName(saves.Path)} holds a sound {ModeNames.Of((GameMode)mode)} game, so it is offered again");
            }
        }
        else if (settings.HasSave && saves.Path != null && !File.Exists(saves.Path) && !saves.WasMovedAside)
        {
            settings.HasSave = false;
            world.Warn($"The settings say a game can be continued but there is no {Path.GetFileName(saves.Path)}; nothing to continue");
        }
        if (settings.HasSave && sound) saves.BackUpBeforeNextWrite();
    }

    /// <summary>The saved game was offered (the question shown, or continued at once): the player decides now.</summary>
    public static void Offered(World world) => world.Saves.BackUpBeforeNextWrite(false);

    /// <summary>What the player is told at start about files found damaged and set aside while loading.</summary>
    public static List<string> StartNotices(World world)
    {
        var notices = new List<string>();
        if (world.Saves.MovedAsideTo is { } save) notices.Add(SavedGameNotice(save, newGame: false));
        if (world.Settings.MovedAsideTo is { } settings)
            notices.Add(world.Settings.KeptValues
                ? $"Some of your settings could not be read; the file was kept as {Path.GetFileName(settings)}. Everything else in it was kept."
                : $"Your settings could not be read; the file was kept as {Path.GetFileName(settings)} and the game starts from its defaults.");
        return notices;
    }

    public static string SavedGameNotice(string aside, bool newGame) =>
        $"Your saved game could not be read; it was kept as {Path.GetFileName(aside)}." + (newGame ? " A new game has started." : "");
}
