/*
 * Checks AchievementRules.Earned against a table of games, each reduced to its mode, its merges
 * into 1024, its top level and its best score. Each row of Cases runs the theory once, which
 * compares first the achievements earned, then how many times each was.
 */
using Mergolin.Server.Games;
using static Mergolin.Rules.Achievement;

namespace Mergolin.Server.Tests.Games;

public sealed class AchievementRulesTests
{
    /// <summary>
    /// Level n is the block 2^(n+1): 8 is 512, 9 is 1024, 14 is 32768. Expected achievements stand
    /// in the order Earned must return them.
    /// </summary>
    public static TheoryData<string, Mode, int, int, int, Achievement[]> Cases => new()
    {
        { "a small Classic game", Mode.Classic, 0, 8, 5000, [] },
        { "Classic exactly at 20,000", Mode.Classic, 0, 8, 20000, [] },
        { "Classic just past 20,000", Mode.Classic, 0, 8, 20001, [Classic20K] },
        { "three merges into 1024", Mode.Classic, 3, 9, 9000, [Block1024] },
        { "the Classic win", Mode.Classic, 2, 10, 19000, [Block1024, Block2048] },
        { "a 2048 in Super is no win", Mode.Super, 2, 10, 30000, [Block1024] },
        { "a 2048 in Extreme is no win", Mode.Extreme, 2, 10, 30000, [Block1024] },
        { "a 4096 in Classic", Mode.Classic, 4, 11, 45000, [Block1024, Block2048, Block4096, Classic20K] },
        { "the Super win", Mode.Super, 8, 12, 99999, [Block1024, Block4096, Block8192] },
        { "Super past 100,000", Mode.Super, 8, 12, 100001, [Block1024, Block4096, Block8192, Super100K] },
        { "Super scores do not count for Classic's mark", Mode.Super, 0, 8, 25000, [] },
        { "the Extreme win", Mode.Extreme, 32, 14, 500000, [Block1024, Block4096, Block8192, Block16384, Block32768] },
        { "Extreme past 500,000", Mode.Extreme, 32, 14, 500001, [Block1024, Block4096, Block8192, Block16384, Block32768, Extreme500K] },
        { "Extreme scores do not count for Super's mark", Mode.Extreme, 0, 8, 200000, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_game_earns_what_the_game_reports_while_it_is_played(string why, Mode mode, int merges1024, int topLevel, int bestScore, Achievement[] expected)
    {
        var earned = AchievementRules.Earned(mode, merges1024, topLevel, bestScore);
        // Order counts here: the same achievements in another sequence fail.
        Assert.True(expected.SequenceEqual(earned.Select(e => e.achievement)), why + ": " + string.Join(", ", earned));
        // Block1024 is earned once per merge, so 32 merges give 32 times; the others count once
        // however high the score.
        foreach (var (a, times) in earned) Assert.Equal(a == Block1024 ? merges1024 : 1, times);
    }
}
