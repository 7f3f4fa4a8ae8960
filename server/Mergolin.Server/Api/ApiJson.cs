using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mergolin.Server.Api;

/// <summary>The API's JSON, generated at build time: camelCase names, nulls written out.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, UseStringEnumConverter = false)]
[JsonSerializable(typeof(ApiError))]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(PlayerResponse))]
[JsonSerializable(typeof(LeaderboardResponse))]
[JsonSerializable(typeof(StandingResponse))]
[JsonSerializable(typeof(AchievementsResponse))]
[JsonSerializable(typeof(SubmitResponse))]
[JsonSerializable(typeof(DealtSeedsResponse))]
[JsonSerializable(typeof(HealthResponse))]
[JsonSerializable(typeof(DailyTodayResponse))]
[JsonSerializable(typeof(DailyBoardResponse))]
[JsonSerializable(typeof(DailyStreakResponse))]
public sealed partial class ApiJson : JsonSerializerContext;
