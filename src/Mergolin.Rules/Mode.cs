namespace Mergolin.Rules;

/// <summary>The playing modes, with the values the game gives them (a saved game stores the value).</summary>
public enum Mode
{
    Classic = 1,
    Super = 2,
    Extreme = 3,
}
