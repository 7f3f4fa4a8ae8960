/*
 * Pins the facts of the three playing modes and the achievements worked out from them. The first
 * tests look a mode up by value, index, name and slug and expect the same facts, then check what
 * values outside the table give. The rest feed merges and scores to the achievement rules around
 * their thresholds, and check that the list of achievements agrees with the enum in names and
 * order.
 */
using Mergolin.Rules;
using static Mergolin.Rules.Achievement;

namespace Mergolin.Rules.Tests;

/// <summary>The one table of the modes and the achievement rules read from it.</summary>
public sealed class ModeTableTests
{
    [Theory]
    [InlineData(Mode.Classic, 0, "Classic", "classic", 4, 10, 20_000, "Classic Leaderboard")]
    [InlineData(Mode.Super, 1, "Super", "super", 6, 12, 100_000, "Super Leaderboard")]
    [InlineData(Mode.Extreme, 2, "Extreme", "extreme", 8, 14, 500_000, "Extreme Leaderboard")]
    public void Each_playing_mode_has_one_row_of_facts(Mode mode, int index, string name, string slug, int side, int winLevel, int scoreMark, string leaderboard)
    {
        var facts = Modes.Of(mode);
        // Same, not Equal: the lookup and the list must hand out one shared row, whose place in
        // the list is its Index.
        Assert.Same(facts, Modes.Playing[index]);
        Assert.Equal((mode, index, name, slug, side, winLevel, scoreMark, leaderboard),
            (facts.Mode, facts.Index, facts.Name, facts.Slug, facts.Side, facts.WinLevel, facts.ScoreMark, facts.Leaderboard));
        Assert.Equal((side, winLevel, name, leaderboard), (Modes.SideOf(mode), Modes.WinLevelOf(mode), Modes.NameOf(mode), Modes.LeaderboardOf(mode)));
        Assert.True(Modes.TryParse(name.ToUpperInvariant(), out var parsed) && parsed == mode);
        Assert.True(Modes.TryParseSlug(slug, out parsed) && parsed == mode);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_value_that_is_no_playing_mode_has_no_facts(int value)
    {
        var mode = (Mode)value;
        Assert.False(Modes.IsPlaying(mode));
        // The plain lookups answer a mode outside the table with neutral values, while Of throws
        // for it, so code holding an unchecked mode must ask IsPlaying first or stay with these.
        Assert.Equal((0, -1, "None", ""), (Modes.SideOf(mode), Modes.WinLevelOf(mode), Modes.NameOf(mode), Modes.LeaderboardOf(mode)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Modes.Of(mode));
        Assert.Null(AchievementRules.OfScore(mode, int.MaxValue));
        Assert.False(Modes.TryParse("Tutorial", out _) || Modes.TryParseSlug("none", out _));
    }

    /// <summary>
    /// A level stands for the tile 2^(level + 1), so level 9 is 1024. The 2048 tile needs the win:
    /// Classic at level 10 earns it only with wins true. Super winning at 12 earns two, Block4096
    /// for the win and Block8192 for the tile, in that order.
    /// </summary>
    public static TheoryData<Mode, int, bool, Achievement[]> Merges => new()
    {
        { Mode.Classic, 8, false, [] },
        { Mode.Classic, 9, false, [Block1024] },
        { Mode.Extreme, 9, false, [Block1024] },
        { Mode.Classic, 10, true, [Block2048] },
        { Mode.Classic, 10, false, [] },
        { Mode.Super, 10, false, [] },
        { Mode.Classic, 11, false, [Block4096] },
        { Mode.Super, 12, true, [Block4096, Block8192] },
        { Mode.Super, 12, false, [Block8192] },
        { Mode.Classic, 13, false, [Block16384] },
        { Mode.Extreme, 14, true, [Block32768] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_merge_earns_the_tile_achievements_of_its_level_and_the_win_its_modes_row_names(Mode mode, int level, bool wins, Achievement[] expected) =>
        Assert.Equal(expected, AchievementRules.OfMerge(mode, level, wins));

    /// <summary>
    /// Reaching the mark is not enough: 20,000 earns nothing and 20,001 does. 600,000 in Super is
    /// past the Extreme mark too, yet earns only Super's achievement.
    /// </summary>
    [Theory]
    [InlineData(Mode.Classic, 20_000, null)]
    [InlineData(Mode.Classic, 20_001, Classic20K)]
    [InlineData(Mode.Super, 99_999, null)]
    [InlineData(Mode.Super, 100_001, Super100K)]
    [InlineData(Mode.Super, 600_000, Super100K)]
    [InlineData(Mode.Extreme, 500_000, null)]
    [InlineData(Mode.Extreme, 500_001, Extreme500K)]
    public void A_score_above_the_modes_mark_earns_its_score_achievement(Mode mode, int score, Achievement? expected) =>
        Assert.Equal(expected, AchievementRules.OfScore(mode, score));

    [Fact]
    public void Every_achievement_has_the_name_the_game_reports()
    {
        Assert.Equal(["Block 1024", "Block 2048", "Block 4096", "Block 8192", "Block 16384", "Block 32768", "Classic 20K", "Super 100K", "Extreme 500K"],
            AchievementRules.All.Select(a => a.Name()));
        Assert.Equal(Enum.GetValues<Achievement>(), AchievementRules.All);
    }
}
