using Mergolin.Rules;

namespace Mergolin.Bench.Autoplay;

/// <summary>The modes by the names the command line uses.</summary>
internal static class ModeNames
{
    public static Mode Parse(string text) =>
        Modes.TryParse(text, out var mode) ? mode : throw new ArgumentException($"unknown mode '{text}' (classic, super or extreme)");
}
