namespace Mergolin;

/// <summary>How the host asks the game to start (command-line shortcuts and settings).</summary>
public sealed class GameOptions
{
    /// <summary>Start a new game of this mode at once (Classic, Super or Extreme), skipping the menus.</summary>
    public GameMode? StartMode { get; init; }
    /// <summary>Continue the saved game at once, if there is one.</summary>
    public bool ContinueSavedGame { get; init; }
    /// <summary>Play this recorded game back at once (the main menu comes after it).</summary>
    public Rules.GameRecord? Replay { get; init; }
    /// <summary>Turn all advertising off.</summary>
    public bool NoAds { get; init; }
    /// <summary>Messages the host has for the player, shown once in an alert when the game starts.</summary>
    public IReadOnlyList<string> Notices { get; init; } = [];
}
