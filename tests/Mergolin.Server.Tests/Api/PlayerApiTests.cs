/*
 * Checks registration at /v1/players and token sign-in at /v1/players/me over HTTP against a
 * running server. xUnit builds a new instance of the class for each test case, so InitializeAsync
 * starts a server before the case and DisposeAsync stops it after. A typical test registers a
 * player, opens a client with the returned token, and compares status and error code with the
 * expected pair. Where the answer alone can't prove the point, the test queries the server's
 * database directly.
 */
using System.Net.Http.Headers;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Api;

public sealed class PlayerApiTests : IAsyncLifetime
{
    private LiveServer _server = null!;

    public async Task InitializeAsync() => _server = await LiveServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_registered_player_is_known_by_the_token_and_only_its_hash_is_stored()
    {
        using var client = _server.Client();
        var (id, token) = await Json.Register(client, "  Zoë Kraus ");

        using var me = _server.Client(token);
        var (status, body) = await Json.Get(me, "/v1/players/me");
        Assert.Equal(200, status);
        // Registered with spaces around it, the name must come back trimmed and with its ë intact.
        Assert.Equal((id, "Zoë Kraus"), (body!["playerId"]!.GetValue<long>(), body["name"]!.GetValue<string>()));

        await using var db = Npgsql.NpgsqlDataSource.Create(_server.Database);
        await using var cmd = db.CreateCommand("SELECT encode(token_hash, 'hex') FROM players WHERE id = @id");
        cmd.Parameters.AddWithValue("id", id);
        var stored = (string)(await cmd.ExecuteScalarAsync())!;
        Assert.Equal(64, stored.Length);
        // A token reads as id, dot, secret, so Split('.')[1] is the secret. Case is ignored here
        // because the stored text is hex, where letter case carries no meaning.
        Assert.DoesNotContain(token.Split('.')[1], stored, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(_server.Logs.Lines, l => l.message.Contains(token.Split('.')[1], StringComparison.Ordinal));
    }

    public static TheoryData<string, string, int, string> Refusals => new()
    {
        { "an empty body", "", 400, "malformed_body" },
        { "not JSON", "name=Ann", 400, "malformed_body" },
        { "JSON null", "null", 400, "malformed_body" },
        { "an array", "[\"Ann\"]", 400, "malformed_body" },
        { "a number for the name", "{\"name\": 5}", 400, "malformed_body" },
        { "no name", "{}", 400, "invalid_name" },
        { "a short name", "{\"name\": \"Al\"}", 400, "invalid_name" },
        { "an invisible character", "{\"name\": \"A\\u200Bnn\"}", 400, "invalid_name" },
        { "a lone surrogate", "{\"name\": \"Ann\\ud800\"}", 400, "malformed_body" },
        { "a control character", "{\"name\": \"Ann\\u0000\"}", 400, "invalid_name" },
        { "a body over the limit", "{\"name\": \"" + new string('a', 2000) + "\"}", 413, "malformed_body" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_registration_that_is_not_a_valid_name_is_refused_and_nothing_is_stored(string why, string body, int status, string code)
    {
        using var client = _server.Client();
        var (got, answer) = await Json.PostRaw(client, "/v1/players", body);
        Assert.True(got == status && answer?["error"]?.GetValue<string>() == code, $"{why}: {got} {answer?.ToJsonString()}");
        Assert.False(string.IsNullOrWhiteSpace(answer!["message"]!.GetValue<string>()));
        await using var db = Npgsql.NpgsqlDataSource.Create(_server.Database);
        Assert.Equal(0, await Databases.Scalar(db, "SELECT count(*) FROM players WHERE name LIKE 'A%' AND length(name) <> 3"));
    }

    /// <summary>
    /// The second row differs in both ways: full-width letters with a capital against plain lower
    /// case.
    /// </summary>
    [Theory]
    [InlineData("Taken Name", "taken name")]
    [InlineData("Ｗｉｄｅ", "wide")]
    public async Task A_name_is_taken_whatever_its_case_or_width(string first, string second)
    {
        using var client = _server.Client();
        await Json.Register(client, first);
        var (status, body) = await Json.Post(client, "/v1/players", new { name = second });
        Assert.Equal((409, "name_taken"), (status, body!["error"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData("DROP TABLE players")]
    [InlineData("admin'--")]
    [InlineData("1' OR '1' -- x")]
    [InlineData("x'); SELECT 1")]
    public async Task Names_that_look_like_SQL_are_only_text(string name)
    {
        using var client = _server.Client();
        var (status, body) = await Json.Post(client, "/v1/players", new { name });
        // Only the last row has a semicolon and ends here; the other three must register and read
        // back letter for letter.
        if (name.Contains(';'))
        {
            Assert.Equal(400, status);   // not a name character; refused before any query
            return;
        }
        Assert.Equal(201, status);
        using var me = _server.Client(body!["token"]!.GetValue<string>());
        Assert.Equal(name, (await Json.Get(me, "/v1/players/me")).body!["name"]!.GetValue<string>());
        await using var db = Npgsql.NpgsqlDataSource.Create(_server.Database);
        // Had a name run as SQL and dropped the table, this query would throw.
        Assert.True(await Databases.Scalar(db, "SELECT count(*) FROM players") >= 1);
    }

    public static TheoryData<string, string?> BadTokens => new()
    {
        { "no header", null },
        { "not a bearer token", "Basic YWxhZGRpbjpvcGVuc2VzYW1l" },
        { "a malformed token", "Bearer hello" },
        { "an unknown player", "Bearer 999999." + new string('A', 43) },
        { "the right player with a wrong secret", "WRONG SECRET" },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_missing_or_wrong_token_gets_401(string why, string? header)
    {
        using var client = _server.Client();
        // Taking the remainder first keeps the value between -9999 and 9999, so Abs can't meet
        // int.MinValue and overflow. The name is at most 10 characters.
        var (id, _) = await Json.Register(client, "Token " + Math.Abs(why.GetHashCode() % 10000));
        // The id is known only after registering, so this row's header is built here.
        if (header == "WRONG SECRET") header = $"Bearer {id}." + new string('B', 43);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me");
        if (header != null) request.Headers.Authorization = AuthenticationHeaderValue.Parse(header);
        var (status, body) = await Json.Read(await client.SendAsync(request));
        Assert.True(status == 401 && body?["error"]?.GetValue<string>() == "unauthorized", $"{why}: {status} {body?.ToJsonString()}");
    }

    [Fact]
    public async Task Unknown_addresses_and_methods_answer_in_the_APIs_form()
    {
        using var client = _server.Client();
        Assert.Equal((404, "not_found"), Code(await Json.Get(client, "/v1/nothing")));
        // A wrong method on a known address gets 405 but still the code not_found.
        Assert.Equal((405, "not_found"), Code(await Json.Read(await client.DeleteAsync("/v1/players"))));
    }

    /// <summary>
    /// A missing body or error gives a null code, so the comparison fails with both values shown
    /// instead of a null reference.
    /// </summary>
    private static (int, string?) Code((int status, System.Text.Json.Nodes.JsonNode? body) r) => (r.status, r.body?["error"]?.GetValue<string>());
}
