/*
 * Starts the server on HTTPS with key material made on the spot and checks both that it serves the
 * API with exactly that certificate and that unusable TLS settings stop the start. MakeCertificate
 * writes the files, the tests name them in TlsOptions through the configure callback of
 * TestServer.StartAsync, and that callback also replaces the default http address. The clients
 * here are built by hand, because TestServer's own HttpClient has no rule for accepting a
 * self-signed certificate.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvanta.Server.Tests;

/// <summary>HTTPS served by the server itself, with a certificate the test makes.</summary>
public sealed class TlsTests
{
    /// <summary>A self-signed certificate for 127.0.0.1 written as PEM files (certificate, key) and as PKCS#12.</summary>
    private static (X509Certificate2 Certificate, string Pem, string Key, string Pfx) MakeCertificate(string folder)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=korvanta test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Validity follows the real clock, not the server's ManualClock, since TLS code compares
        // it with system time; starting five minutes back tolerates small clock differences.
        var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        Directory.CreateDirectory(folder);
        var pem = Path.Combine(folder, "cert.pem");
        var keyFile = Path.Combine(folder, "key.pem");
        var pfx = Path.Combine(folder, "cert.pfx");
        // The certificate PEM holds no private key, so the key goes to a file of its own, while
        // the PKCS#12 file carries both under its password.
        File.WriteAllText(pem, certificate.ExportCertificatePem());
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pfx, "pfx-password"));
        return (certificate, pem, keyFile, pfx);
    }

    [Theory]
    [InlineData("pem")]
    [InlineData("pfx")]
    public async Task The_server_answers_over_https_with_the_configured_certificate(string form)
    {
        var folder = TestDirectory.NewPath("tls");
        var (certificate, pem, key, pfx) = MakeCertificate(folder);
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            // Port 0 lets the system pick a free port, so the address must be read from
            // Handle.BaseAddress after the start.
            o.Urls = "https://127.0.0.1:0";
            o.Tls = form == "pem" ? new TlsOptions { CertificateFile = pem, KeyFile = key } : new TlsOptions { CertificateFile = pfx, Password = "pfx-password" };
        });
        Assert.Equal("https", server.Handle.BaseAddress.Scheme);
        string? seen = null;
        // No authority vouches for a self-signed certificate, so the callback accepts it by
        // comparing thumbprints. It runs during the handshake, which leaves seen null until the
        // first request connects.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => (seen = c?.GetCertHashString()) == certificate.GetCertHashString() },
        })
        { BaseAddress = server.Handle.BaseAddress };
        using var login = await http.PostAsJsonAsync("/auth/device", new { titleId = TestServer.Title, deviceId = "tls-device-" + Guid.NewGuid().ToString("N") });
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        Assert.Equal(certificate.GetCertHashString(), seen);
        // Plain HTTP on the TLS port gets no answer of the API.
        using var plain = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Handle.BaseAddress.Port}/"), Timeout = TimeSpan.FromSeconds(5) };
        // EnsureSuccessStatusCode turns an error status into an exception, so a dropped
        // connection, a timeout and a non-success answer all satisfy the check.
        await Assert.ThrowsAnyAsync<Exception>(async () => (await plain.GetAsync("/health/live")).EnsureSuccessStatusCode());
    }

    [Fact]
    public async Task An_https_address_without_a_readable_certificate_stops_the_start_saying_why()
    {
        var folder = TestDirectory.NewPath("tls");
        var (_, pem, _, _) = MakeCertificate(folder);
        // ThrowsAsync wants exactly this exception type, and both failures share it, so the
        // message text is what tells them apart.
        var none = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(configure: o => o.Urls = "https://127.0.0.1:0"));
        Assert.Contains("Tls:CertificateFile is not set", none.Message);
        var wrongKey = Path.Combine(folder, "other-key.pem");
        // This key is valid PEM but belongs to another pair, so both files exist and parse on
        // their own and just their combination is wrong.
        using (var other = RSA.Create(2048)) await File.WriteAllTextAsync(wrongKey, other.ExportPkcs8PrivateKeyPem());
        var mismatch = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(configure: o =>
        {
            o.Urls = "https://127.0.0.1:0";
            o.Tls = new TlsOptions { CertificateFile = pem, KeyFile = wrongKey };
        }));
        Assert.Contains("The TLS certificate cannot be read", mismatch.Message);
    }
}
