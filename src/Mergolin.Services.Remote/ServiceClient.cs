using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mergolin.Services.Remote;

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(ServiceError))]
[JsonSerializable(typeof(RegisterAnswer))]
[JsonSerializable(typeof(SubmitAnswer))]
[JsonSerializable(typeof(LeaderboardAnswer))]
[JsonSerializable(typeof(StandingAnswer))]
[JsonSerializable(typeof(AchievementsAnswer))]
[JsonSerializable(typeof(RegisterBody))]
[JsonSerializable(typeof(DealtSeedsAnswer))]
[JsonSerializable(typeof(DailyTodayAnswer))]
[JsonSerializable(typeof(DailyBoardAnswer))]
[JsonSerializable(typeof(DailyStreakAnswer))]
internal sealed partial class ClientJson : JsonSerializerContext;

internal sealed record RegisterBody(string Name);

/// <summary>
/// The online service's API over HTTP. Every call answers with a <see cref="CallResult{T}"/> and never throws for
/// the network or the server: a refusal (4xx) carries the server's code, a server that does not answer (no
/// connection, a time-out, 5xx, 429) is <see cref="CallOutcome.Unreachable"/>. <see cref="Online"/> follows the
/// last call.
/// </summary>
public sealed class ServiceClient : IDisposable
{
    private readonly HttpClient _http;
    private volatile bool _online = true;

    public ServiceClient(Uri server, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        // A redirect is not followed: it would turn a submission into a GET somewhere else. It is answered as a failure
        // to reach the service, and the game waits.
        _http = handler == null ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = server;
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(10);
        Server = server;
    }

    public Uri Server { get; }

    /// <summary>False since the last call the server did not answer, until one it answers.</summary>
    public bool Online => _online;

    /// <summary>The player's token for the calls that need one.</summary>
    public string? Token { get; set; }

    public Task<CallResult<RegisterAnswer>> RegisterAsync(string name, CancellationToken ct = default) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, "v1/players") { Content = JsonContent.Create(new RegisterBody(name), ClientJson.Default.RegisterBody) },
            ClientJson.Default.RegisterAnswer, ct);

    /// <summary>Submits a game record (its JSON, as the rules model writes it).</summary>
    public Task<CallResult<SubmitAnswer>> SubmitAsync(string recordJson, CancellationToken ct = default) =>
        Send(() => Authorized(new HttpRequestMessage(HttpMethod.Post, "v1/games")
        {
            Content = new StringContent(recordJson, System.Text.Encoding.UTF8, "application/json"),
        }), ClientJson.Default.SubmitAnswer, ct);

    /// <summary>The player's stock of dealt seeds, topped up by the server.</summary>
    public Task<CallResult<DealtSeedsAnswer>> DealSeedsAsync(CancellationToken ct = default) =>
        Send(() => Authorized(new HttpRequestMessage(HttpMethod.Post, "v1/seeds") { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") }),
            ClientJson.Default.DealtSeedsAnswer, ct);

    public Task<CallResult<LeaderboardAnswer>> TopAsync(string mode, int limit = 10, CancellationToken ct = default) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(mode)}?limit={limit}"), ClientJson.Default.LeaderboardAnswer, ct);

    public Task<CallResult<StandingAnswer>> StandingAsync(string mode, int around = 3, CancellationToken ct = default) =>
        Send(() => Authorized(new HttpRequestMessage(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(mode)}/me?around={around}")),
            ClientJson.Default.StandingAnswer, ct);

    public Task<CallResult<AchievementsAnswer>> AchievementsAsync(CancellationToken ct = default) =>
        Send(() => Authorized(new HttpRequestMessage(HttpMethod.Get, "v1/achievements/me")), ClientJson.Default.AchievementsAnswer, ct);

    /// <summary>Today's seeds of the daily challenge.</summary>
    public Task<CallResult<DailyTodayAnswer>> DailyTodayAsync(CancellationToken ct = default) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, "v1/daily"), ClientJson.Default.DailyTodayAnswer, ct);

    /// <summary>A day's board of a mode; with a token, the player's own entry too. These calls take the token as a
    /// parameter: the daily challenge shares one client between calls running at once.</summary>
    public Task<CallResult<DailyBoardAnswer>> DailyBoardAsync(string mode, DateOnly day, int limit, string? token, CancellationToken ct = default) =>
        Send(() => Authorized(new HttpRequestMessage(HttpMethod.Get,
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"v1/daily/{Uri.EscapeDataString(mode)}?day={day:yyyy-MM-dd}&limit={limit}")), token),
            ClientJson.Default.DailyBoardAnswer, ct);

    public Task<CallResult<DailyStreakAnswer>> DailyStreakAsync(string token, CancellationToken ct = default) =>
        Send(() => Authorized(new HttpRequestMessage(HttpMethod.Get, "v1/daily/streak"), token), ClientJson.Default.DailyStreakAnswer, ct);

    /// <summary>The record of a game in the top of a day's board, as the bytes of its JSON.</summary>
    public Task<CallResult<byte[]>> DailyRecordAsync(long gameId, string? token, CancellationToken ct = default) =>
        Send(() => Authorized(new HttpRequestMessage(HttpMethod.Get, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"v1/daily/games/{gameId}")), token),
            (content, c) => content.ReadAsByteArrayAsync(c)!, ct);

    private HttpRequestMessage Authorized(HttpRequestMessage request) => Authorized(request, Token);

    private static HttpRequestMessage Authorized(HttpRequestMessage request, string? token)
    {
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    private Task<CallResult<T>> Send<T>(Func<HttpRequestMessage> make, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, CancellationToken ct) =>
        Send(make, (content, c) => content.ReadFromJsonAsync(type, c), ct);

    private async Task<CallResult<T>> Send<T>(Func<HttpRequestMessage> make, Func<HttpContent, CancellationToken, Task<T?>> read, CancellationToken ct)
    {
        try
        {
            using var request = make();
            using var response = await _http.SendAsync(request, ct);
            int status = (int)response.StatusCode;
            var retryAfter = response.Headers.RetryAfter?.Delta;
            if (response.IsSuccessStatusCode)
            {
                var value = await read(response.Content, ct);
                _online = true;
                return new CallResult<T>(CallOutcome.Answered, value, null, status, null);
            }
            ServiceError? error = null;
            try
            {
                error = await response.Content.ReadFromJsonAsync(ClientJson.Default.ServiceError, ct);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                // Not the service's error form (a proxy's page, say): the status tells enough.
            }
            bool later = status >= 500 || status is (int)HttpStatusCode.TooManyRequests or (int)HttpStatusCode.RequestTimeout;
            _online = status != (int)HttpStatusCode.ServiceUnavailable && status < 500;
            return new CallResult<T>(later ? CallOutcome.Unreachable : CallOutcome.Refused, default, error, status, retryAfter);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException && !ct.IsCancellationRequested)
        {
            _online = false;
            return new CallResult<T>(CallOutcome.Unreachable, default, null, 0, null);
        }
    }

    public void Dispose() => _http.Dispose();
}
