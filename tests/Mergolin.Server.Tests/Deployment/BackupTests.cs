using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Npgsql;

namespace Mergolin.Server.Tests.Deployment;

/// <summary>Backups as docs/server.md takes them, a logical dump (pg_dump, restored with pg_restore into a fresh cluster)
/// and a physical base backup (pg_basebackup, started as a new server): the published server over what was restored
/// serves the same boards, ranks and players.</summary>
public sealed class BackupTests
{
    [Fact]
    public async Task A_dump_restored_into_a_fresh_cluster_serves_the_same_ranks()
    {
        var dump = Path.Combine(Directory.CreateTempSubdirectory("mergolin-backup-").FullName, "mergolin.dump");
        var (players, before) = await Fill(Postgres.NewDatabase(), server =>
        {
            var csb = new NpgsqlConnectionStringBuilder(server.Database);
            Run(Postgres.Cluster.Program("pg_dump"), csb.Password!, "--format=custom", "--file", dump,
                "--host", csb.Host!, "--port", csb.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--username", csb.Username!, csb.Database!);
        });

        using var fresh = PostgresCluster.Start();
        var target = new NpgsqlConnectionStringBuilder(fresh.ConnectionString()) { Database = "mergolin" };
        Run(fresh.Program("createdb"), fresh.Password, "--host", "127.0.0.1", "--port", fresh.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--username", "postgres", "mergolin");
        Run(fresh.Program("pg_restore"), fresh.Password, "--exit-on-error", "--no-owner", "--host", "127.0.0.1",
            "--port", fresh.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--username", "postgres", "--dbname", "mergolin", dump);
        await using (var restored = await PublishedServer.StartAsync(target.ConnectionString))
            Assert.Equal(before, await Answers(restored, players));
        Directory.Delete(Path.GetDirectoryName(dump)!, recursive: true);
    }

    [Fact]
    public async Task A_base_backup_started_as_a_new_server_serves_the_same_ranks()
    {
        using var original = PostgresCluster.Start();
        var database = original.CreateDatabase();
        var backup = Path.Combine(Directory.CreateTempSubdirectory("mergolin-base-").FullName, "base");
        // Taken while the server runs, as a nightly one would be.
        var (players, before) = await Fill(database, _ => original.BaseBackup(backup));
        original.Dispose();

        using var restoredCluster = PostgresCluster.StartFromBackup(backup, original.Password);
        Directory.Delete(Path.GetDirectoryName(backup)!);
        var restoredDatabase = new NpgsqlConnectionStringBuilder(database) { Port = restoredCluster.Port }.ConnectionString;
        await using (var restored = await PublishedServer.StartAsync(restoredDatabase))
            Assert.Equal(before, await Answers(restored, players));
    }

    /// <summary>The published server over the database with a few players and games; <paramref name="backUp"/> runs while
    /// it serves. Returns the players and what the server answered before the backup.</summary>
    private static async Task<(List<(string name, string token)> players, string answers)> Fill(string database, Action<PublishedServer> backUp)
    {
        var players = new List<(string name, string token)>();
        await using var server = await PublishedServer.StartAsync(database);
        using var client = server.Client();
        ulong seed = 500;
        foreach (var name in new[] { "Dump Ann", "Dump Bob", "Dump Cy", "Dump Dee", "Dump Eli" })
        {
            var (_, token) = await Json.Register(client, name);
            players.Add((name, token));
            using var player = server.Client(token);
            foreach (var mode in new[] { Mode.Classic, Mode.Classic, Mode.Super })
                Assert.Equal(201, (await Json.PostRaw(player, "/v1/games", RecordedGames.Json(RecordedGames.Play(mode, seed++)))).status);
        }
        var answers = await Answers(server, players);
        backUp(server);
        return (players, answers);
    }

    /// <summary>Both boards' top, and each player's own standing with their token (so the tokens survive too).</summary>
    private static async Task<string> Answers(PublishedServer server, List<(string name, string token)> players)
    {
        using var client = server.Client();
        var answers = new List<string>
        {
            (await Json.Get(client, "/v1/leaderboards/classic?limit=100")).body!.ToJsonString(),
            (await Json.Get(client, "/v1/leaderboards/super?limit=100")).body!.ToJsonString(),
        };
        foreach (var (_, token) in players)
        {
            using var player = server.Client(token);
            var (status, body) = await Json.Get(player, "/v1/leaderboards/classic/me?around=2");
            Assert.Equal(200, status);
            answers.Add(body!.ToJsonString());
        }
        Assert.Contains("Dump Eli", answers[0]);
        return string.Join('\n', answers);
    }

    private static void Run(string program, string password, params string[] args) =>
        PublishedServer.Check(program, new Dictionary<string, string> { ["PGPASSWORD"] = password }, args);
}
