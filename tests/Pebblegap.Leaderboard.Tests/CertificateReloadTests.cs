/*
 * Starts an https service on certificate files in a temporary folder, swaps those files while it
 * runs, and looks at what new connections are served. Make builds the certificates and keys in
 * memory, Replace puts them in place, and Served opens a connection and reports the subjects it
 * saw. The test first breaks the pair and expects the old certificate to stay, then installs a
 * full pair with an intermediate and waits for the service to pick it up by itself.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>The certificate files replaced under a running https service: the new pair is served, a broken one is not.</summary>
public class CertificateReloadTests
{
    private sealed record Made(X509Certificate2 Certificate, ECDsa Key, string CertificatePem, string KeyPem);

    /// <summary>
    /// Without an issuer the certificate signs itself; with one, it carries the issuer's subject
    /// and is signed by the issuer's key. Passing authority marks it as a CA, which the root and
    /// intermediate need to sign others.
    /// </summary>
    private static Made Make(string name, Made? issuer = null, bool authority = false)
    {
        var key = ECDsa.Create();
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        if (authority) request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        var from = DateTimeOffset.UtcNow.AddDays(-1);
        using var made = issuer == null
            ? request.CreateSelfSigned(from, from.AddDays(3))
            : request.Create(issuer.Certificate.SubjectName, X509SignatureGenerator.CreateForECDsa(issuer.Key), from, from.AddDays(2),
                RandomNumberGenerator.GetBytes(8));
        // Only the public part is kept in Certificate, so the key travels separately in Key and
        // KeyPem. The closing newline lets two PEM texts be joined into one chain file.
        return new Made(X509CertificateLoader.LoadCertificate(made.RawData), key, made.ExportCertificatePem() + "\n", key.ExportPkcs8PrivateKeyPem() + "\n");
    }

    /// <summary>What a fresh connection is served: the leaf's subject, and the subjects of the chain sent with it.</summary>
    private static async Task<(string Leaf, string[] Sent)> Served(string url)
    {
        string leaf = "";
        string[] sent = Array.Empty<string>();
        // A new client for each call, with no pooled connection reused, forces a fresh handshake;
        // an old connection would still show the old certificate.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.Zero,
            SslOptions =
            {
                RemoteCertificateValidationCallback = (_, certificate, chain, _) =>
                {
                    leaf = (certificate as X509Certificate2)?.Subject ?? "";
                    // ExtraStore holds the certificates the server sent along, which is how the
                    // test sees whether the intermediate came with the leaf.
                    sent = chain?.ChainPolicy.ExtraStore.Select(c => c.Subject).ToArray() ?? Array.Empty<string>();
                    // Accepts the test's own certificates, which chain to no trusted root; the
                    // assertions judge the recorded subjects instead.
                    return true;
                },
            },
        });
        using var answer = await http.PostAsync(url + "/game/pebblegap/getworldtop", new StringContent("{}"));
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        return (leaf, sent);
    }

    /// <summary>A renewal as tools write one: a new file beside the old, renamed over it.</summary>
    private static void Replace(string path, string text)
    {
        // The new text is written in full under another name first, so a reader of path does not
        // meet a half-written file.
        File.WriteAllText(path + ".new", text);
        File.Move(path + ".new", path, overwrite: true);
    }

    [Fact]
    public async Task A_renewed_pair_is_served_without_a_restart_and_a_broken_one_leaves_the_old_serving()
    {
        string folder = Directory.CreateTempSubdirectory("pebblegap-lb-renew-").FullName;
        string certificatePath = Path.Combine(folder, "cert.pem"), keyPath = Path.Combine(folder, "key.pem");
        var first = Make("first.example");
        File.WriteAllText(certificatePath, first.CertificatePem);
        File.WriteAllText(keyPath, first.KeyPem);
        var log = new StringWriter();
        // Port 0 lets the system pick a free port, so the address is read from app.GameUrl
        // afterwards.
        var options = ServiceOptions.Parse(new[]
        {
            "--urls", "https://127.0.0.1:0", "--certificate", certificatePath, "--key", keyPath, "--database", Path.Combine(folder, "lb.db"),
        });
        try
        {
            await using var app = await LeaderboardApp.StartAsync(options, TextWriter.Synchronized(log), env: _ => null);
            Assert.Equal("CN=first.example", (await Served(app.GameUrl)).Leaf);

            // The key of another certificate (the renewal half written): still the first, and said.
            var stray = Make("stray.example");
            Replace(keyPath, stray.KeyPem);
            // Asks for the check directly, so the broken pair has been looked at before the next
            // connection.
            app.Certificates!.Check();
            Assert.Equal("CN=first.example", (await Served(app.GameUrl)).Leaf);
            await app.Log.FlushAsync();
            lock (log) Assert.Contains("the certificate files changed but do not load", log.ToString());

            // The whole renewal, with an intermediate: the new leaf is served with its chain, found by the running service's own look.
            var root = Make("Renewal Root", authority: true);
            var intermediate = Make("Renewal Intermediate", root, authority: true);
            var second = Make("second.example", intermediate);
            // The leaf comes first, followed by its intermediate; the root is left out of the
            // file.
            Replace(certificatePath, second.CertificatePem + intermediate.CertificatePem);
            // A look that falls between these two replacements finds a new certificate with a key
            // that is not its own, the same state as the stray case above.
            Replace(keyPath, second.KeyPem);
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            (string Leaf, string[] Sent) served;
            // Polls for up to ten seconds without calling Check. On timeout the loop just ends,
            // and the assertion below reports the leaf last served.
            do
            {
                await Task.Delay(200);
                served = await Served(app.GameUrl);
            } while (served.Leaf != "CN=second.example" && DateTime.UtcNow < until);
            Assert.Equal("CN=second.example", served.Leaf);
            Assert.Contains("CN=Renewal Intermediate", served.Sent);
            await app.Log.FlushAsync();
            lock (log) Assert.Contains("certificate read again from " + certificatePath + ": CN=second.example", log.ToString());
        }
        finally
        {
            // The service is declared inside the try, so it is disposed before its database and
            // certificate files are deleted.
            Directory.Delete(folder, true);
        }
    }
}
