using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Npgsql;

namespace Mergolin.Server.Tests.Deployment;

/// <summary>A backup as docs/server.md takes it (pg_dump), restored into a fresh cluster (pg_restore): the published
/// server over the restored database serves the same boards, ranks and players.</summary>
public sealed class BackupTests
{
    [Fact]
    public async Task A_dump_restored_into_a_fresh_cluster_serves_the_same_ranks()
    {
        var players = new List<(string name, string token)>();
        string before;
        var dump = Path.Combine(Directory.CreateTempSubdirectory("mergolin-backup-").FullName, "mergolin.dump");
        await using (var server = await PublishedServer.StartAsync())
        {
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
            before = await Answers(server, players);
            var csb = new NpgsqlConnectionStringBuilder(server.Database);
            Run(Postgres.Cluster.Program("pg_dump"), csb.Password!, "--format=custom", "--file", dump,
                "--host", csb.Host!, "--port", csb.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--username", csb.Username!, csb.Database!);
        }

        using var fresh = PostgresCluster.Start();
        var target = new NpgsqlConnectionStringBuilder(fresh.ConnectionString()) { Database = "mergolin" };
        Run(fresh.Program("createdb"), fresh.Password, "--host", "127.0.0.1", "--port", fresh.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--username", "postgres", "mergolin");
        Run(fresh.Program("pg_restore"), fresh.Password, "--exit-on-error", "--no-owner", "--host", "127.0.0.1",
            "--port", fresh.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--username", "postgres", "--dbname", "mergolin", dump);
        await using (var restored = await PublishedServer.StartAsync(target.ConnectionString))
            Assert.Equal(before, await Answers(restored, players));
        File.Delete(dump);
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
