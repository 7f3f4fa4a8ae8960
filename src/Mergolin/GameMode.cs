namespace Mergolin;

/// <summary>The playing modes; the name is part of the high-score key and the value is saved with the game.</summary>
public enum GameMode
{
    None = 0,
    Classic = 1,
    Super = 2,
    Extreme = 3,
    Tutorial = 4,
}
