/*
 * Empties the shared component slots, the run flag and the published swipe; ButtonUndo, for one,
 * registers in Awake only while its slot is null, so a leftover would shut out its successor.
 */
using Mergolin.Board;
using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Scene;
using Mergolin.Screens;
using Mergolin.Services;

namespace Mergolin;

/// <summary>The class-wide slots of the game, cleared so that a new world starts clean (tests, soak runs).</summary>
public static class GameStatics
{
    /// <summary>
    /// Needs a current game: the ButtonUndo setter, for one, goes through GameContext.Current,
    /// which throws without one.
    /// </summary>
    public static void Reset()
    {
        Game.instance = null;
        GameManager.instance = null;
        GameManager.GAME_RUNNING = false;
        SwipeManager.swipeDirection = SwipeManager.Swipe.None;
        ButtonUndo.instance = null;
        AdController.instance = null;
        SocialController.instance = null;
        BackgroundController.instance = null;
        SoundController.instance = null;
        TileSprites.Instance = null;
        GameWinController.instance = null;
        Toast.instance = null;
        ServiceViews.current = null;
        AdViews.current = null;
        PlatformServices.Reset();
    }
}
