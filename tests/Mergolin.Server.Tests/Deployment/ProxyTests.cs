using System.Net;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Deployment;

/// <summary>Whose forwarding headers the server believes, and how client addresses are grouped for their limits.</summary>
public sealed class ProxyTests
{
    /// <summary>Registrations allowed per address and hour in these tests.</summary>
    private const int Allowed = 2;

    [Theory]
    // No proxy named, or another one: a made-up X-Forwarded-For changes nothing; every request is this machine's.
    [InlineData(null, "203.0.113.1 203.0.113.2 203.0.113.3", "201 201 429")]
    [InlineData("10.9.9.9", "203.0.113.1 203.0.113.2 203.0.113.3", "201 201 429")]
    // The proxy named: its header is the client's address.
    [InlineData("127.0.0.1", "203.0.113.1 203.0.113.2 203.0.113.3", "201 201 201")]
    [InlineData("127.0.0.1", "203.0.113.1 203.0.113.1 203.0.113.1", "201 201 429")]
    // IPv6 clients are counted by their /64.
    [InlineData("127.0.0.1", "2001:db8::1 2001:db8::2 2001:db8::ffff:1 2001:db8:0:1::1", "201 201 429 201")]
    [InlineData("127.0.0.1", "::ffff:203.0.113.7 203.0.113.7 203.0.113.8", "201 201 201")]
    public async Task Forwarded_addresses_count_only_from_a_trusted_proxy_and_IPv6_by_its_64(string? trusted, string forwardedFor, string expected)
    {
        var settings = new List<(string, string)> { ("RegistrationsPerHour", Allowed.ToString(System.Globalization.CultureInfo.InvariantCulture)) };
        if (trusted != null) settings.Add(("TrustedProxies", trusted));
        await using var server = await LiveServer.StartAsync(null, [.. settings]);
        using var client = server.Client();
        var statuses = new List<int>();
        int n = 0;
        foreach (var address in forwardedFor.Split(' '))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/players") { Content = JsonContent($"Proxied {++n}") };
            request.Headers.Add("X-Forwarded-For", address);
            statuses.Add((int)(await client.SendAsync(request)).StatusCode);
        }
        Assert.Equal(expected, string.Join(' ', statuses));
    }

    [Theory]
    [InlineData("203.0.113.5", "203.0.113.5")]
    [InlineData("::ffff:203.0.113.5", "203.0.113.5")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::", "2001:db8:1:2::/64")]
    [InlineData("::1", "::/64")]
    public void An_address_is_limited_under_its_key(string address, string key) =>
        Assert.Equal(key, Proxy.AddressKey(IPAddress.Parse(address)));

    [Fact]
    public void The_frameworks_trust_everyone_switch_stops_the_server_at_start()
    {
        var e = Assert.Throws<ArgumentException>(() => ServerApp.Build(["--db", "Host=127.0.0.1", "--FORWARDEDHEADERS_ENABLED=true"]));
        Assert.Contains("TrustedProxies", e.Message);
    }

    private static StringContent JsonContent(string name) =>
        new($"{{\"name\": \"{name}\"}}", System.Text.Encoding.UTF8, "application/json");
}
