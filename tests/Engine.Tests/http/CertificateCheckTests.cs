/*
 * Checks that the static certificate callback of HttpFormPost decides whether a post reaches a
 * server with a self-signed certificate. Each case installs no callback, a rejecting one or an
 * accepting one, posts to an HTTPS FormServer, and then compares the outcome with what the
 * callback saw.
 */
using Engine.Tests.Loop;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Tests.Http;

[Collection(EngineCollection.Name)]
public class CertificateCheckTests
{
    private static readonly X509Certificate2 Certificate = FormServer.SelfSignedCertificate();

    public enum Check { None, Rejects, Accepts }

    [Theory]
    [InlineData(Check.None, false)]
    [InlineData(Check.Rejects, false)]
    [InlineData(Check.Accepts, true)]
    public async Task TheProcessWideCheckDecidesOnTheServerCertificate(Check check, bool accepted)
    {
        var host = FreshEngine.Headless();
        Assert.Null(HttpFormPost.ServerCertificateValidation);
        var seen = new List<(string? Thumbprint, SslPolicyErrors Errors)>();
        if (check != Check.None)
            HttpFormPost.ServerCertificateValidation = (_, certificate, _, errors) =>
            {
                // The callback runs during the handshake, possibly on another thread, so the list
                // is locked.
                lock (seen) seen.Add((certificate is null ? null : new X509Certificate2(certificate).Thumbprint, errors));
                return check == Check.Accepts;
            };
        // A server of its own, so that no pooled connection skips the handshake.
        await using var server = await FormServer.StartAsync(Certificate);

        var post = new HttpFormPost(server.Url("echo"));
        post.AddField("a", "1");
        post.Send();
        await post.Transport.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        // The finished transport only queues the outcome; this frame delivers it.
        host.RunFrame();

        Assert.True(post.IsDone);
        if (accepted)
        {
            Assert.Equal(200, post.ResponseCode);
            Assert.Equal("got a=1", post.Text);
        }
        else
        {
            Assert.Equal(0, post.ResponseCode);
            Assert.StartsWith("Unable to complete SSL connection", post.Error);
            // The handshake fails before any HTTP is sent, so the server has recorded nothing.
            Assert.Empty(server.Requests);
        }
        if (check != Check.None)
        {
            var call = Assert.Single(seen);
            Assert.Equal(Certificate.Thumbprint, call.Thumbprint);
            // The certificate lists the loopback address, so the name matches and only the chain
            // is at fault.
            Assert.Equal(SslPolicyErrors.RemoteCertificateChainErrors, call.Errors);
        }
    }
}
