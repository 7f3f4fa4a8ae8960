/*
 * Pins the JSON property names from both ends. The theory compares what the server's context
 * writes with literal text, and the second test feeds such text to the game's context and compares
 * the members it reads. Both go through the same small writing helper and use one fixed time. A
 * renamed property on the server breaks the first test, and one renamed only in the game breaks
 * the second.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Mergolin.Server.Api;
using Mergolin.Services.Remote;

namespace Mergolin.Server.Tests.Api;

/// <summary>The names on the wire are the server's contract with every installed game: an answer written by the
/// server's JSON context and read by the game's keeps each name, whatever the members are called in C#.</summary>
public sealed class WireNamesTests
{
    /// <summary>
    /// The UTC kind is what puts the Z at the end of the written time, and whole seconds keep
    /// fractions out of it, as the literals below expect.
    /// </summary>
    static readonly DateTime _at = new(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each row holds the text as written now and the text expected. They are compared as plain
    /// strings, so the order of the properties and the way nulls are written count too: the submit
    /// answer is given no daily value and must still say "daily":null. Changing an expected text
    /// here means changing what games already read.
    /// </summary>
    public static TheoryData<string, string> Answers() => new()
    {
        { Write(new ApiError("malformed_body", "No.", 3), ApiJson.Default.ApiError), """{"error":"malformed_body","message":"No.","event":3}""" },
        { Write(new RegisterRequest("Ana"), ApiJson.Default.RegisterRequest), """{"name":"Ana"}""" },
        { Write(new RegisterResponse(7, "Ana", "t"), ApiJson.Default.RegisterResponse), """{"playerId":7,"name":"Ana","token":"t"}""" },
        { Write(new PlayerResponse(7, "Ana"), ApiJson.Default.PlayerResponse), """{"playerId":7,"name":"Ana"}""" },
        {
            Write(new LeaderboardResponse("classic", "all", 2, [new(1, 7, "Ana", 512, _at, 2)], "n"), ApiJson.Default.LeaderboardResponse),
            """{"mode":"classic","leaderboard":"all","players":2,"entries":[{"rank":1,"playerId":7,"name":"Ana","score":512,"reachedAt":"2027-01-04T12:00:00Z","undos":2}],"next":"n"}"""
        },
        {
            Write(new StandingResponse("classic", "all", 2, 1, 512, _at, [], 3), ApiJson.Default.StandingResponse),
            """{"mode":"classic","leaderboard":"all","players":2,"rank":1,"best":512,"reachedAt":"2027-01-04T12:00:00Z","around":[],"undos":3}"""
        },
        {
            Write(new AchievementsResponse([new("first", true, _at, 2)]), ApiJson.Default.AchievementsResponse),
            """{"achievements":[{"name":"first","unlocked":true,"unlockedAt":"2027-01-04T12:00:00Z","times":2}]}"""
        },
        {
            Write(new SubmitResponse(9, "classic", 512, 7, 80, false, true, 512, 1, 2, ["first"], true), ApiJson.Default.SubmitResponse),
            """{"gameId":9,"mode":"classic","score":512,"highestTile":7,"moves":80,"repeated":false,"newBest":true,"best":512,"rank":1,"players":2,"unlocked":["first"],"ranked":true,"daily":null}"""
        },
        { Write(new DealtSeedsResponse([new(5, _at)]), ApiJson.Default.DealtSeedsResponse), """{"seeds":[{"seed":5,"expiresAt":"2027-01-04T12:00:00Z"}]}""" },
        { Write(new HealthResponse("ok", 4), ApiJson.Default.HealthResponse), """{"status":"ok","schemaVersion":4}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_server_writes_each_answer_with_its_names(string written, string expected) => Assert.Equal(expected, written);

    /// <summary>The game reads what the server writes: each answer read back by the game's context and written
    /// again by the server's is the same text.</summary>
    [Fact]
    public void The_game_reads_every_name_the_server_writes()
    {
        var submit = Write(new SubmitResponse(9, "classic", 512, 7, 80, false, true, 512, 1, 2, ["first"], true), ApiJson.Default.SubmitResponse);
        var read = JsonSerializer.Deserialize(submit, ClientJson.Default.SubmitAnswer)!;
        // The check is on the members read. A name the game's context does not recognise leaves
        // its member at the default, so a lost gameId would show as 0 in place of 9. Single also
        // fails unless exactly one unlocked name arrived.
        Assert.Equal((9L, "classic", 512, 7, 80, false, true, 512, 1L, 2L, "first", true),
            (read.GameId, read.Mode, read.Score, read.HighestTile, read.Moves, read.Repeated, read.NewBest, read.Best, read.Rank, read.Players, read.Unlocked.Single(), read.Ranked));

        // Here the standing has one line around the player, where the row above has an empty list,
        // so the names inside a line are read as well.
        var board = Write(new StandingResponse("classic", "all", 2, 1, 512, _at, [new(1, 7, "Ana", 512, _at, 0)], 0), ApiJson.Default.StandingResponse);
        var standing = JsonSerializer.Deserialize(board, ClientJson.Default.StandingAnswer)!;
        Assert.Equal(("classic", "all", 2L, 1L, 512, _at, 7L, "Ana"),
            (standing.Mode, standing.Leaderboard, standing.Players, standing.Rank, standing.Best, standing.ReachedAt!.Value, standing.Around.Single().PlayerId, standing.Around.Single().Name));

        // The event number is optional in the game's type, and taking its Value throws if the name
        // was not matched.
        var refusal = JsonSerializer.Deserialize(Write(new ApiError("malformed_body", "No.", 3), ApiJson.Default.ApiError), ClientJson.Default.ServiceError)!;
        Assert.Equal(("malformed_body", "No.", 3), (refusal.Error, refusal.Message, refusal.Event!.Value));

        var seeds = JsonSerializer.Deserialize(Write(new DealtSeedsResponse([new(5, _at)]), ApiJson.Default.DealtSeedsResponse), ClientJson.Default.DealtSeedsAnswer)!;
        Assert.Equal((5UL, _at), (seeds.Seeds.Single().Seed, seeds.Seeds.Single().ExpiresAt));
    }

    /// <summary>
    /// The type info is passed in so that the text comes from the server's own JSON context and its
    /// naming, not from the serializer's defaults.
    /// </summary>
    static string Write<T>(T value, JsonTypeInfo<T> info) => JsonSerializer.Serialize(value, info);
}
