/*
 * Checks the shipped deployment files by running them. The nginx test makes a certificate, starts
 * the published server, rewrites the example site to loopback ports, and starts nginx until it
 * answers; then it checks HSTS, the redirect to HTTPS, the client address and a whole game through
 * TLS. The order matters, because the site file needs the server's port and the certificate's
 * path. The systemd test passes the unit to systemd-analyze. Both work in a temporary directory
 * that is deleted at the end, and both are skipped where their program is not installed.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Deployment;

/// <summary>
/// The deployment of server/deploy: the published server behind Debian's nginx with the example site (its addresses,
/// ports and certificate swapped for a self-signed one on loopback), played through TLS; and the systemd unit checked
/// by systemd's own analyzer.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class NginxTests
{
    /// <summary>
    /// Resolved from the repository root, so the tests read the files that are deployed and not
    /// copies of them.
    /// </summary>
    private static string Deploy(string file) => Path.Combine(PublishedServer.RepositoryRoot, "server", "deploy", file);

    [SkippableFact]
    public async Task A_game_is_played_through_nginx_with_TLS_HSTS_and_the_clients_address_set_by_the_proxy_alone()
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        Skip.If(nginx == null, "nginx is not installed (apt-get install nginx; .ci/run installs it)");
        var dir = Directory.CreateTempSubdirectory("mergolin-nginx-").FullName;
        try
        {
            Run("openssl", "req", "-x509", "-newkey", "rsa:2048", "-nodes", "-days", "2", "-subj", "/CN=localhost",
                "-addext", "subjectAltName=IP:127.0.0.1,DNS:localhost", "-keyout", Path.Combine(dir, "key.pem"), "-out", Path.Combine(dir, "cert.pem"));
            var certificate = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(dir, "cert.pem")));

            await using var server = await PublishedServer.StartAsync(null, "--Mergolin:TrustedProxies=127.0.0.1", "--Mergolin:RegistrationsPerHour=2");
            // nginx needs these directories for temporary files, and its built-in locations may
            // not be writable for the user running the tests. 0x1FF is octal 777: read, write and
            // enter for everyone.
            foreach (var temp in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" })
                File.SetUnixFileMode(Directory.CreateDirectory(Path.Combine(dir, temp)).FullName, (UnixFileMode)0x1FF);   // workers may run as nobody
            // With two dollar signs, single braces are nginx's own and double braces insert
            // values. "daemon off" keeps the master as the process started here, so its exit can
            // be noticed and it can be terminated.
            File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
                daemon off;
                pid {{dir}}/nginx.pid;
                error_log {{dir}}/error.log;
                events {}
                http {
                    access_log off;
                    client_body_temp_path {{dir}}/body;
                    proxy_temp_path {{dir}}/proxy;
                    fastcgi_temp_path {{dir}}/fastcgi;
                    uwsgi_temp_path {{dir}}/uwsgi;
                    scgi_temp_path {{dir}}/scgi;
                    include {{dir}}/site.conf;
                }
                """);
            var handler = new SocketsHttpHandler { AllowAutoRedirect = false };
            // Trust exactly the certificate made here.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert != null && cert.GetCertHashString() == certificate.Thumbprint;
            // The probe leaves the handler open because the client further down uses it too, and
            // that client disposes it.
            using var probe = new HttpClient(handler, disposeHandler: false);
            int tls = 0, plain = 0;
            Mergolin.Desktop.Tests.HostProcess? nginxProcess = null;
            // Free ports can be taken by another program before nginx binds them: then nginx exits and others are tried.
            for (int attempt = 1; nginxProcess == null; attempt++)
            {
                (tls, plain) = (PublishedServer.FreePort(), PublishedServer.FreePort());
                // Each Replace looks for the exact text of the example site and does nothing if
                // that text has changed, so an edit to the site has to be matched here. The IPv6
                // listeners are removed, and the redirect gets the TLS port, which is not the
                // default 443.
                var site = File.ReadAllText(Deploy("nginx-mergolin.conf"))
                    .Replace("server 127.0.0.1:5080;", $"server 127.0.0.1:{server.Address.Port};")
                    .Replace("listen 443 ssl http2;", $"listen 127.0.0.1:{tls} ssl http2;")
                    .Replace("listen 80;", $"listen 127.0.0.1:{plain};")
                    .Replace("    listen [::]:443 ssl http2;\n", "").Replace("    listen [::]:80;\n", "")
                    .Replace("/etc/letsencrypt/live/games.example.org/fullchain.pem", Path.Combine(dir, "cert.pem"))
                    .Replace("/etc/letsencrypt/live/games.example.org/privkey.pem", Path.Combine(dir, "key.pem"))
                    .Replace("https://$host$request_uri", $"https://$host:{tls}$request_uri");
                // Catches a listener on 443 that the replacements missed, before nginx tries to
                // bind it.
                Assert.DoesNotContain(":443", site);
                File.WriteAllText(Path.Combine(dir, "site.conf"), site);
                var started = new Mergolin.Desktop.Tests.HostProcess(nginx!, ["-p", dir, "-e", Path.Combine(dir, "error.log"), "-c", Path.Combine(dir, "nginx.conf")], null);
                // Ties nginx to the life of the test process, so an aborted run does not leave it
                // behind.
                PublishedServer.StopWithThisProcess(started.Process.Id);
                if (await Listening(probe, new Uri($"https://localhost:{tls}/health/live"), started)) nginxProcess = started;
                else
                {
                    var log = Path.Combine(dir, "error.log");
                    // Collected before the process is disposed. The log file is shared by the
                    // attempts, so the text may include earlier failures.
                    var why = started.Output + (File.Exists(log) ? File.ReadAllText(log) : "");
                    started.Dispose();
                    // The first two failures lead to another try with new ports; the third fails
                    // the test with what nginx said.
                    Assert.True(attempt < 3, "nginx did not start: " + why);
                }
            }
            var proxy = nginxProcess.Process;
            try
            {
                using var client = new HttpClient(handler) { BaseAddress = new Uri($"https://localhost:{tls}") };
                var ready = await client.GetAsync("/health/ready");
                Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
                // Single also fails if the header is sent twice, as it would be if both nginx and
                // the server added it. 63072000 seconds are 730 days.
                Assert.Equal("max-age=63072000; includeSubDomains", ready.Headers.GetValues("Strict-Transport-Security").Single());

                // Automatic redirects are off so that the 301 and its target can be checked
                // instead of being followed.
                using (var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }))
                {
                    var redirect = await http.GetAsync($"http://localhost:{plain}/v1/leaderboards/classic");
                    Assert.Equal(HttpStatusCode.MovedPermanently, redirect.StatusCode);
                    Assert.Equal($"https://localhost:{tls}/v1/leaderboards/classic", redirect.Headers.Location!.ToString());
                }

                // Made-up forwarding headers do not get through: every registration here is 127.0.0.1's, as nginx says.
                var statuses = new List<int>();
                string? token = null;
                for (int i = 1; i <= 3; i++)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/players")
                    {
                        Content = new StringContent($"{{\"name\": \"Proxy Pat {i}\"}}", System.Text.Encoding.UTF8, "application/json"),
                    };
                    request.Headers.Add("X-Forwarded-For", $"203.0.113.{i}");
                    var response = await client.SendAsync(request);
                    statuses.Add((int)response.StatusCode);
                    // Only the first token is kept: once it is set, later bodies are not read,
                    // including that of the refused request.
                    token ??= (await Json.Read(response)).body?["token"]?.GetValue<string>();
                }
                Assert.Equal([201, 201, 429], statuses);

                client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                var record = RecordedGames.Play(Mode.Classic, 700);
                var (status, body) = await Json.PostRaw(client, "/v1/games", RecordedGames.Json(record));
                Assert.True(status == 201, $"{status} {body?.ToJsonString()}");
                // It is the first game on this server's board, so it must rank first.
                Assert.Equal(1, body!["rank"]!.GetValue<long>());
                var (_, board) = await Json.Get(client, "/v1/leaderboards/classic");
                Assert.Equal(record.FinalScore, board!["entries"]![0]!["score"]!.GetValue<int>());
            }
            finally
            {
                // TERM makes the master stop its workers and exit; killed, it would leave them behind.
                await PublishedServer.Terminate(proxy);
                nginxProcess.Dispose();
            }
        }
        finally
        {
            // Runs after the inner finally has stopped nginx and the server has been disposed, so
            // neither is still using the directory.
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void The_systemd_unit_is_valid_and_hardened()
    {
        Skip.IfNot(File.Exists("/usr/bin/systemd-analyze") || File.Exists("/bin/systemd-analyze"), "systemd-analyze is not installed");
        var dir = Directory.CreateTempSubdirectory("mergolin-unit-").FullName;
        try
        {
            // The unit as shipped but for its program, which is not installed here.
            var unit = Path.Combine(dir, "mergolin-server.service");
            File.WriteAllText(unit, File.ReadAllText(Deploy("mergolin-server.service")).Replace("ExecStart=/opt/mergolin-server/Mergolin.Server", "ExecStart=/bin/true"));
            // verify has to leave no output at all, so a mere warning about the unit fails the
            // test too.
            Assert.Equal("", Run("systemd-analyze", "verify", unit).Trim());
            // Exposure on systemd's scale of 0 (locked down) to 10 (none of it): at most 2.
            var security = Run("systemd-analyze", "security", "--offline=true", "--threshold=20", unit);
            Assert.Contains("Overall exposure level", security);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Whether nginx answers within 20 s (false when it exits first).</summary>
    private static async Task<bool> Listening(HttpClient client, Uri address, Mergolin.Desktop.Tests.HostProcess nginx)
    {
        for (var watch = Stopwatch.StartNew(); watch.Elapsed < TimeSpan.FromSeconds(20); await Task.Delay(50))
        {
            // Looked at before each request, so an nginx that lost its port is noticed within
            // about 50 ms and not after the full 20 s.
            if (nginx.Process.HasExited) return false;
            try
            {
                // Any answer counts, whatever its status. Another program on that port would not
                // show the certificate made here, so the request would fail and the loop go on.
                await client.GetAsync(address);
                return true;
            }
            catch (HttpRequestException)
            {
                // not listening yet
            }
        }
        // nginx is still running but has not answered in time; the caller treats this like an exit
        // and disposes it.
        return false;
    }

    private static string Run(string program, params string[] args) => PublishedServer.Check(program, null, args);
}
