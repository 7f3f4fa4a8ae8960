namespace Mergolin.Rules;

/// <summary>The day of a daily challenge and its practice seed. A day is the UTC calendar date, so every
/// player shares it wherever they are; a game belongs to the day it was started on.</summary>
public static class DailySeeds
{
    /// <summary>The UTC day that an instant falls on.</summary>
    public static DateOnly DayOf(DateTimeOffset instant) => DateOnly.FromDateTime(instant.UtcDateTime);

    /// <summary>The seed every copy of the game derives for a day and a mode without a server: the same
    /// everywhere and known in advance, so a game on it is practice and never ranked. A server deals its own
    /// seeds for the ranked challenge.</summary>
    public static ulong Derived(DateOnly day, Mode mode)
    {
        // SplitMix64 over the day number and the mode, so neighbouring days and modes share nothing.
        var x = ((ulong)(uint)day.DayNumber << 8) ^ (ulong)(int)mode ^ 0x6461_696c_7900_0000UL;
        x += 0x9E37_79B9_7F4A_7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return x ^ (x >> 31);
    }
}
