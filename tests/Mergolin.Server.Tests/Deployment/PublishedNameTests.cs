using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Deployment;

/// <summary>Names as the shipped server folds them: the Release build run as its own process (its globalization
/// settings are its own, not the test host's).</summary>
public sealed class PublishedNameTests
{
    [Fact]
    public async Task One_name_in_any_width_style_composition_or_script_is_registered_once()
    {
        await using var server = await PublishedServer.StartAsync();
        using var client = server.Client();
        // Each group: the first registers, every other form is the same name.
        string[][] groups =
        [
            ["Roger", "ROGER", "\uFF32\uFF4F\uFF47\uFF45\uFF52", "\U0001D411\U0001D428\U0001D420\U0001D41E\U0001D42B", "R\u043Eger", "R0ger"],
            ["Zo\u00EB", "Zoe\u0308", "ZO\u00CB"],
        ];
        foreach (var group in groups)
        {
            await Json.Register(client, group[0]);
            foreach (var same in group.Skip(1))
            {
                var (status, body) = await Json.Post(client, "/v1/players", new { name = same });
                Assert.True(status == 409, $"{same}: {status} {body?.ToJsonString()}");
                Assert.Equal("name_taken", body!["error"]!.GetValue<string>());
            }
        }
        foreach (var invisible in new[] { "Ann\u200Bx", "Ann\u202Ex", "Ann\uFE0F", "Ann\u3164x", "Ze\u0301\u0302\u0303\u0304d" })
        {
            var (status, body) = await Json.Post(client, "/v1/players", new { name = invisible });
            Assert.True(status == 400, $"{invisible}: {status} {body?.ToJsonString()}");
            Assert.Equal("invalid_name", body!["error"]!.GetValue<string>());
        }
        // A name that only resembles another by meaning, not by look, is its own.
        await Json.Register(client, "Rodger");
    }
}
