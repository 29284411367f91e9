/*
 * Runs a server with a TLS port beside its plain one and connects to it with the game's request
 * client, with a raw plain client and with a bare SslStream. Certificates are generated for the
 * test, and trust comes from the file at trustPath, which the client is given in its settings. The
 * tests cover a trusted link, a client that refuses the server's certificate, and plain bytes
 * arriving on the TLS port.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.TestSupport.Server;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Tests.Gateway;

public sealed class TlsPortTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test case, so the certificates are not
    /// shared between cases and Dispose ends them with the case.
    /// </summary>
    private readonly TestCertificates certificates = TestCertificates.create();

    public void Dispose() => certificates.Dispose();

    private Task<TestGameServer> serverAsync(RecordingLoggerProvider? log = null) => TestGameServer.startAsync(o =>
    {
        o.Tls.CertificatePath = certificates.pfxPath;
        // Port 0 lets the system choose. The tests read the real number from server.server.tlsPort
        // once the server has started.
        o.Tls.Port = 0;
    }, log);

    [Fact]
    public async Task the_games_request_client_registers_and_plays_over_the_tls_port_after_checking_the_certificate()
    {
        var log = new RecordingLoggerProvider();
        await using var server = await serverAsync(log);
        using var game = new OrbitTestClient(server, configure: s =>
        {
            s.serverPort = server.server.tlsPort;
            s.serverTls = true;
            s.serverTlsTrust = certificates.trustPath;
        });

        var registered = await game.registerAsync();
        var info = await game.requestAsync(Function.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });

        Assert.Equal(OrbitClientResult.Success, registered);
        Assert.Equal(OrbitClientResult.Success, info.result);
        // Registration would also succeed over a plain link, so this checks that the connection
        // really has a TLS layer.
        Assert.NotNull(game.client.client?.tls);
        // One log line, and no more, must announce the port and name the certificate in use.
        Assert.Single(log.messages(), m => m.StartsWith("TLS port listening on ", StringComparison.Ordinal) && m.Contains("Dicewright test server", StringComparison.Ordinal));
        // The plain port serves the same protocol alongside.
        await using var plain = await server.registeredAsync("PlainOne");
        Assert.True((await plain.requestAsync(Function.GetLeaderboard)).ContainsKey("global"));
    }

    [Theory]
    [InlineData("no deployment certificate")]
    [InlineData("another certificate")]
    public async Task a_client_refuses_a_server_whose_certificate_it_cannot_trust_and_sends_nothing(string trust)
    {
        await using var server = await serverAsync();
        // A valid certificate file of a different owner, so the refusal comes from the mismatch
        // and not from an unreadable file.
        using var other = TestCertificates.create("Somebody else");
        using var game = new OrbitTestClient(server, configure: s =>
        {
            s.serverPort = server.server.tlsPort;
            s.serverTls = true;
            // The empty setting stands for a client that was given no deployment certificate.
            s.serverTlsTrust = trust == "another certificate" ? other.trustPath : "";
        });

        var registered = await game.registerAsync();

        Assert.Equal(OrbitClientResult.ConnectFailed, registered);
        await using var tx = await server.store.beginAsync();
        // An empty leaderboard shows that the registration never reached the store, so the client
        // stopped before sending it.
        Assert.Empty(await tx.leaderboard(10));
        Assert.Contains(game.log.lines, l => l.Contains("connect failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task plain_frames_sent_to_the_tls_port_are_refused_and_the_port_keeps_serving()
    {
        await using var server = await serverAsync();
        // This client writes game frames straight to the socket with no handshake, so the server
        // meets bytes that are not TLS.
        await using var wrong = await RawGameClient.connectAsync(server.server.tlsPort, server.options.Clock);

        await wrong.sendRawAsync(FrameCodec.frame(wrong.body(Function.GetLeaderboard, "{}")));

        Assert.True(await wrong.closedWithoutAnswerAsync());
        // A new connection that completes its handshake shows that the bad one ended by itself and
        // did not stop the listener.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.server.tlsPort);
        await using var tls = new SslStream(tcp.GetStream());
        // The callback replaces the platform's verdict: TlsLink.isTrusted gets the reported errors
        // together with the certificate from trustPath and decides.
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = "localhost",
            RemoteCertificateValidationCallback = (_, c, chain, errors) => TlsLink.isTrusted(c, chain, errors,
                System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(certificates.trustPath)),
        });
        Assert.True(tls.IsAuthenticated);
    }
}
