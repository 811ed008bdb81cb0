/*
 * Starts real backend servers inside the test process and checks what one instance on plain HTTP
 * can't show. One class opens two fixtures on a single database and writes through one while
 * reading through the other. Another gives two servers separate data folders and one shared
 * folder, then edits a text there and reads it from both. The last writes a self-signed
 * certificate to disk and lets the server load it through its command-line parser. Temporary
 * folders are deleted only after the servers using them are disposed.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Grendar.Backend.Tests;

/// <summary>Two instances on one PostgreSQL serve one game: boards, tokens and push are shared.</summary>
[Collection(PostgresCollection.Name)]
public sealed class TwoInstanceTests(PostgresCluster cluster) : IAsyncLifetime
{
    private BackendFixture _first = null!, _second = null!;

    public async Task InitializeAsync()
    {
        // Asked for once and handed to both fixtures: this database is the only link the test sets
        // up between them.
        var db = await cluster.NewDatabaseAsync();
        _first = new BackendFixture(realPort: true, postgres: db);
        _second = new BackendFixture(realPort: true, postgres: db);
        // Both start at the same time, so their startup work on the same new database may overlap.
        await Task.WhenAll(_first.InitializeAsync(), _second.InitializeAsync());
    }

    public async Task DisposeAsync()
    {
        await _first.DisposeAsync();
        await _second.DisposeAsync();
    }

    [Fact]
    public async Task AScorePostedToOne_IsRankedOnTheOther_AndAPushPostedToOne_ReachesAStreamOnTheOther()
    {
        // One limit for the whole test: a push that never arrives ends in cancellation instead of
        // a hang.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // A token issued by the first instance is good on the second: one signing key in the store.
        var token = _first.Token(TimeSpan.FromDays(1));
        using var onFirst = _first.NewClient(token);
        using var onSecond = _second.NewClient(token);

        // The stream is open on the second instance before the push is posted to the first, so the
        // message has to cross over while a client is listening.
        var (stream, reader) = await PushTests.OpenStream(onSecond, "news", cts.Token);
        using (stream)
        {
            var post = await onFirst.PostAsync("/leaderboards/b", PushTests.Json("""{"player":"Ana","score":4200}"""), cts.Token);
            Assert.Equal(HttpStatusCode.OK, post.StatusCode);
            // The second instance may answer from its board cache for up to a second.
            string board;
            // Asks again as soon as an answer lacks the quoted name. Once the time is up, either
            // the request throws or the loop ends and the checks below fail.
            do board = await onSecond.GetStringAsync("/leaderboards/b", cts.Token);
            while (!board.Contains("\"Ana\"") && !cts.IsCancellationRequested);
            using (var doc = JsonDocument.Parse(board))
            {
                var top = doc.RootElement.GetProperty("entries")[0];
                // With a single score on the board the rank is 1, so ranks count from one while
                // the array index counts from zero.
                Assert.Equal(("Ana", 4200L, 1), (top.GetProperty("player").GetString(), top.GetProperty("score").GetInt64(), top.GetProperty("rank").GetInt32()));
            }

            using var op = _first.OperatorClient();
            var pushed = await op.PostAsync("/push/news", PushTests.Json("""{"sender":"studio","text":"across"}"""), cts.Token);
            Assert.Equal(HttpStatusCode.OK, pushed.StatusCode);
            // The quoted text picks out the message, and what was read up to it must also carry
            // the event name.
            var frame = await PushTests.ReadUntil(reader, s => s.Contains("\"across\""), cts.Token);
            Assert.Contains("event: message", frame);
        }

        // Ids keep growing whichever instance takes the post.
        using var op2 = _second.OperatorClient();
        // This post is complete, body included, before the next one starts, so the order of the
        // two ids is settled. They need only grow; a gap between them is allowed.
        using var a = JsonDocument.Parse(await (await _first.OperatorClient().PostAsync("/push/x", PushTests.Json("""{"sender":"s","text":"1"}"""), cts.Token)).Content.ReadAsStringAsync(cts.Token));
        using var b = JsonDocument.Parse(await (await op2.PostAsync("/push/x", PushTests.Json("""{"sender":"s","text":"2"}"""), cts.Token)).Content.ReadAsStringAsync(cts.Token));
        Assert.True(b.RootElement.GetProperty("id").GetInt64() > a.RootElement.GetProperty("id").GetInt64());
    }
}

/// <summary>The house-ad texts and media from one folder that several instances share.</summary>
public sealed class SharedFolderTests
{
    [Fact]
    public async Task TwoInstances_ServeTheCatalogueOfTheSharedFolder()
    {
        var root = Directory.CreateTempSubdirectory("grendar-shared-").FullName;
        try
        {
            var shared = Path.Combine(root, "shared");
            var servers = new BackendServer[2];
            for (int i = 0; i < 2; i++)
                servers[i] = await BackendServer.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(root, "data" + i), SharedDir = shared });
            try
            {
                // The catalogue must not also appear under an instance's own data folder, or the
                // two could serve different copies.
                Assert.False(Directory.Exists(Path.Combine(root, "data0", CrossPromotionEndpoints.Folder)));
                // Written while both servers run, so each has to pick up the edit without a
                // restart. WriteAllText creates no folders, so this also needs the catalogue
                // folder to exist already.
                File.WriteAllText(Path.Combine(shared, CrossPromotionEndpoints.Folder, CrossPromotionEndpoints.IconText), "index\tname\n1\tEdited once");
                foreach (var s in servers)
                {
                    using var http = new HttpClient { BaseAddress = new Uri(s.Url), Timeout = TimeSpan.FromSeconds(30) };
                    Assert.Contains("Edited once", await http.GetStringAsync("/promo/icons.txt"));
                    // The test writes no image, so the servers themselves must provide it.
                    Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/promo/media/skyhook-rally.png")).StatusCode);
                }
            }
            finally { foreach (var s in servers) if (s is not null) await s.DisposeAsync(); }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}

/// <summary>HTTPS with a certificate given on the command line (Kestrel's own TLS).</summary>
public sealed class HttpsTests
{
    [Fact]
    public async Task ACertificateFromTheCommandLine_ServesHttps()
    {
        var dir = Directory.CreateTempSubdirectory("grendar-tls-").FullName;
        try
        {
            using var key = RSA.Create(2048);
            var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var san = new SubjectAlternativeNameBuilder();
            // The server is addressed by IP, and TLS matches an IP against address entries among
            // the alternative names, not against DNS names.
            san.AddIpAddress(IPAddress.Loopback);
            req.CertificateExtensions.Add(san.Build());
            using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            File.WriteAllText(Path.Combine(dir, "cert.pem"), cert.ExportCertificatePem());
            // The certificate PEM holds no private key, so the key goes into a second file with
            // its own option.
            File.WriteAllText(Path.Combine(dir, "key.pem"), key.ExportPkcs8PrivateKeyPem());

            var (options, error) = BackendServer.Parse(["--urls", "https://127.0.0.1:0", "--data-dir", Path.Combine(dir, "data"),
                "--certificate", Path.Combine(dir, "cert.pem"), "--certificate-key", Path.Combine(dir, "key.pem")]);
            // The parser's error text becomes the assertion message, so a refused argument
            // explains itself.
            Assert.True(options is not null, error);
            // Clears whatever database setting parsing left, so the test needs no PostgreSQL.
            await using var server = await BackendServer.StartAsync(options! with { Postgres = null });
            Assert.StartsWith("https://", server.Url);

            var thumbprint = cert.Thumbprint;
            using var handler = new SocketsHttpHandler();
            // A self-signed certificate fails the default chain check. Comparing thumbprints
            // accepts this one alone, which also proves that the server presents the given file.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) => presented is X509Certificate2 c && c.Thumbprint == thumbprint;
            using var http = new HttpClient(handler) { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal("ok\n", await http.GetStringAsync("/health"));
            using var first = await http.PostAsync("/installations", null);
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
