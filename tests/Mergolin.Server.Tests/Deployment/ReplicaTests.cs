using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Npgsql;

namespace Mergolin.Server.Tests.Deployment;

/// <summary>A primary and a streaming standby made from its base backup (pg_basebackup), the server configured with
/// both: the board's pages are read on the standby and catch up with the primary, while writes and a player's own rank
/// are the primary's, so a game just submitted is in its player's rank at once.</summary>
public sealed class ReplicaTests
{
    [Fact]
    public async Task Board_pages_come_from_the_standby_and_catch_up_while_a_players_own_rank_is_read_on_the_primary()
    {
        using var primary = PostgresCluster.Start();
        var database = primary.CreateDatabase();
        var backup = Path.Combine(Directory.CreateTempSubdirectory("mergolin-standby-").FullName, "base");
        primary.BaseBackup(backup);
        using var standby = PostgresCluster.StartFromBackup(backup, primary.Password, primary);
        Directory.Delete(Path.GetDirectoryName(backup)!);
        var replica = new NpgsqlConnectionStringBuilder(database) { Port = standby.Port }.ConnectionString;
        Assert.True(await Scalar<bool>(standby.ConnectionString(), "SELECT pg_is_in_recovery()"));

        await using var server = await LiveServer.StartAsync(database, ("ReplicaDatabase", replica));
        using var anonymous = server.Client();
        var (_, ann) = await Json.Register(anonymous, "Replica Ann");
        using (var client = server.Client(ann))
            Assert.Equal(201, (await Json.PostRaw(client, "/v1/games", RecordedGames.Json(RecordedGames.Play(Rules.Mode.Classic, 81)))).status);
        await BoardShows(anonymous, "Replica Ann");

        // With the standby's replay paused, a new game is on the primary only.
        await Scalar<object>(standby.ConnectionString(), "SELECT pg_wal_replay_pause()");
        var (_, bob) = await Json.Register(anonymous, "Replica Bob");
        using var bobs = server.Client(bob);
        Assert.Equal(201, (await Json.PostRaw(bobs, "/v1/games", RecordedGames.Json(RecordedGames.Play(Rules.Mode.Classic, 82)))).status);
        var (status, mine) = await Json.Get(bobs, "/v1/leaderboards/classic/me");
        Assert.Equal(200, status);
        Assert.NotNull(mine!["rank"]?.GetValue<long>());
        await Task.Delay(500);
        var (_, page) = await Json.Get(anonymous, "/v1/leaderboards/classic?limit=100");
        Assert.DoesNotContain("Replica Bob", page!.ToJsonString());
        Assert.Equal(1, page["players"]!.GetValue<long>());

        await Scalar<object>(standby.ConnectionString(), "SELECT pg_wal_replay_resume()");
        await BoardShows(anonymous, "Replica Bob");
    }

    /// <summary>Waits (up to 15 s) until the board's first page names the player.</summary>
    private static async Task BoardShows(HttpClient client, string name)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string page;
        do
        {
            page = (await Json.Get(client, "/v1/leaderboards/classic?limit=100")).body!.ToJsonString();
            if (page.Contains(name, StringComparison.Ordinal)) return;
            await Task.Delay(100);
        }
        while (watch.Elapsed < TimeSpan.FromSeconds(15));
        Assert.Fail($"the board read on the standby did not show {name} in 15 s: {page}");
    }

    private static async Task<T> Scalar<T>(string connectionString, string sql)
    {
        await using var conn = new NpgsqlConnection(connectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        return (T)(await cmd.ExecuteScalarAsync())!;
    }
}
