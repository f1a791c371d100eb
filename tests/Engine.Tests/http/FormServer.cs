/*
 * Gives the HTTP tests a real peer to talk to. StartAsync binds a port and wraps the running app;
 * from then on Answer reads each request's whole body, records it in Requests and picks a reply by
 * path. Requests is a concurrent queue because the server's threads fill it while a test reads it.
 * A test either starts and disposes of its own server or shares one through FormServerFixture, and
 * then has to clear Requests itself.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Http;

/// <summary>A Kestrel server on a loopback port that records what it is sent and answers by path.</summary>
public sealed class FormServer : IAsyncDisposable
{
    public sealed record Received(string Path, byte[] Body, Dictionary<string, string> Headers);

    private readonly WebApplication _app;

    private FormServer(WebApplication app, Uri baseUri)
    {
        _app = app;
        BaseUri = baseUri;
    }

    public Uri BaseUri { get; }

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>
    /// A relative path is resolved against the server's root, so "echo" and "/echo" give the same
    /// URL.
    /// </summary>
    public string Url(string path) => new Uri(BaseUri, path).ToString();

    public static async Task<FormServer> StartAsync(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so several servers can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null) listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        FormServer? server = null;
        // The server object needs the bound address, which exists only once the app has started.
        // The lambda therefore captures the variable, which is set before a caller learns the URL.
        app.Run(async context => await server!.Answer(context));
        await app.StartAsync();
        // Single holds because one endpoint is configured; its address carries the port that was
        // really bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server = new FormServer(app, new Uri(address));
        return server;
    }

    private async Task Answer(HttpContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        // Kestrel sends 100 Continue when the body is first read, so a client waiting for it can
        // go on.
        await request.Body.CopyToAsync(body);
        // Recorded before the reply, so a client that has its answer also finds its request here.
        // Header lookup ignores case.
        Requests.Enqueue(new Received(request.Path, body.ToArray(), request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
        var response = context.Response;
        switch (request.Path.Value)
        {
            case "/echo":
                response.ContentType = "text/plain; charset=utf-8";
                await response.WriteAsync("got " + System.Text.Encoding.UTF8.GetString(body.ToArray()));
                break;
            case "/fail":
                response.StatusCode = 500;
                await response.WriteAsync("boom");
                break;
            case "/redirect":
                response.StatusCode = 302;
                response.Headers.Location = "/echo";
                break;
            case "/reset":
                // Drops the connection without a status, so the client gets no response code.
                context.Abort();
                break;
            case "/busy-seconds":
                response.StatusCode = 503;
                response.Headers.RetryAfter = "120";
                break;
            case "/busy-date":
                response.StatusCode = 429;
                // The Date header is set by hand so that the wait is the fixed gap between the two
                // headers, 90 s, whatever the machine's clock says.
                response.Headers.Date = "Wed, 21 Oct 2026 07:28:00 GMT";
                response.Headers.RetryAfter = "Wed, 21 Oct 2026 07:29:30 GMT";
                break;
            case "/slow":
                // Answers never: only the client's giving up ends it.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
                break;
            case "/exactly-1MiB":
                await response.Body.WriteAsync(new byte[1 << 20]);
                break;
            case "/over-1MiB":
                // The declared length is one byte over 1 MiB, so the header alone shows that the
                // body is too large.
                response.ContentLength = (1 << 20) + 1;
                await response.Body.WriteAsync(new byte[(1 << 20) + 1]);
                break;
            case "/over-1MiB-unsized":
                // Sixteen blocks of 64 KiB make 1 MiB and the seventeenth exceeds it. With no
                // length declared and each block flushed, a client learns the size only by
                // counting.
                for (var i = 0; i < 17; i++)
                {
                    await response.Body.WriteAsync(new byte[64 * 1024]);
                    await response.Body.FlushAsync();
                }
                break;
            default:
                response.StatusCode = 404;
                break;
        }
    }

    /// <summary>A self-signed server certificate for localhost and 127.0.0.1.</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        // The tests connect by address, which is matched against an address entry and not a DNS
        // name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Kestrel needs a certificate whose key can be exported, as one loaded from a file is.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>One plain-HTTP server shared by a test class.</summary>
public sealed class FormServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before it creates the test class.
    /// </summary>
    public FormServer Server { get; private set; } = null!;

    public async ValueTask InitializeAsync() => Server = await FormServer.StartAsync();

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
