using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Platform;
using Mergolin.Scene;
using Mergolin.Services;

namespace Mergolin;

/// <summary>Builds the game's scene in a world; the host then steps and draws the world.</summary>
public static class GameBoot
{
    /// <summary>Every picture the game loads by name (the host checks them at start-up).</summary>
    public static IReadOnlyList<string> RequiredPictures { get; } =
    [
        .. Enumerable.Range(0, Tile.MaxLevel + 1).Select(level => Tile.SpriteName(level)),
        .. Enumerable.Range(0, Tile.MaxLevel + 1).Select(level => Tile.SpriteName(level, safe: true)),
        "icon_undo", "icon_restart", "icon_options", "icon_sound_on", "icon_sound_off", "icon_music_on", "icon_music_off",
        "icon_video", "icon_leaderboard", "icon_achievements", "icon_share", "icon_feedback", "icon_close", "icon_back",
        "icon_play", "icon_tutorial", "icon_quit", "icon_tap", "icon_hint", "icon_autoplay", "icon_pause", "icon_stats", "hint_arrow", "icon_history", "icon_step", "icon_step_back", "icon_to_end", "icon_daily", "bg_blob", "bg_ring", "bg_diamond", "confetti",
        "ad_super", "ad_extreme", "ad_tutorial",
    ];

    /// <summary>Pictures loaded only when first shown (the full-screen advertisement posters), not at start.</summary>
    public static IReadOnlyList<string> OnDemandPictures { get; } = ["ad_super", "ad_extreme", "ad_tutorial"];

    /// <summary>Every audio clip the game loads by name.</summary>
    public static IReadOnlyList<string> RequiredClips { get; } = ["move", "merge", .. MainScene.MusicClips];

    /// <summary>Builds the scene of a game whose world and services the host has made.</summary>
    public static GameContext Start(GameContext context)
    {
        SavedGameRecovery.AtStart(context.World, context.Settings);
        context.World.LoadScene(() => MainScene.Build(context));
        return context;
    }

    /// <summary>A game in this world with these options and services (quiet stand-ins for those not given).</summary>
    public static GameContext Start(World world, GameOptions? options = null, PlatformServices? platform = null) =>
        Start(new GameContext(world, options, platform));
}
