using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.HttpOverrides;

namespace Mergolin.Server;

/// <summary>
/// Behind a reverse proxy: the client's address and scheme are taken from X-Forwarded-For and X-Forwarded-Proto only
/// on connections from the proxies named in <see cref="ServerSettings.TrustedProxies"/>, and only the last hop (the
/// one the proxy added). Anyone else's forwarding headers are ignored, so a client cannot pick the address its limits
/// are counted under. The framework's own switch (ASPNETCORE_FORWARDEDHEADERS_ENABLED) trusts every sender, so the
/// server refuses to start with it.
/// </summary>
public static class Proxy
{
    public static void CheckProxySettings(this WebApplicationBuilder builder)
    {
        if (string.Equals(builder.Configuration["FORWARDEDHEADERS_ENABLED"], "true", StringComparison.OrdinalIgnoreCase)
            || string.Equals(Environment.GetEnvironmentVariable("ASPNETCORE_FORWARDEDHEADERS_ENABLED"), "true", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("ASPNETCORE_FORWARDEDHEADERS_ENABLED trusts forwarding headers from anyone: unset it and name the proxy with --Mergolin:TrustedProxies=ADDRESS");
    }

    /// <summary>Put first: everything after sees the client's address.</summary>
    public static void UseProxy(this WebApplication app, ServerSettings settings)
    {
        var proxies = (settings.TrustedProxies ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (proxies.Length == 0) return;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
            options.KnownProxies.Add(IPAddress.TryParse(proxy, out var address) ? address
                : throw new ArgumentException($"TrustedProxies: \"{proxy}\" is not an IP address"));
        app.UseForwardedHeaders(options);
    }

    /// <summary>The key a client's address is limited under: an IPv4 address, or the /64 network of an IPv6 one (one
    /// subscriber usually has a whole /64, and choosing a new address in it costs nothing).</summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address == null) return "none";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
