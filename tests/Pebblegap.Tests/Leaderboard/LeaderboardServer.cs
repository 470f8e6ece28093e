using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Pebblegap.Tests.Leaderboard
{
    /// <summary>One request as the leaderboard server read it off the wire.</summary>
    public sealed record WireRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

    /// <summary>
    /// A leaderboard stand-in on 127.0.0.1: the engine tests' loopback server, answering JSON with the usual
    /// reason phrase for the handler's status. Given a certificate it speaks TLS.
    /// </summary>
    public sealed class LeaderboardServer : IDisposable
    {
        private readonly LoopbackHttpServer _server;

        public LeaderboardServer(Func<WireRequest, (int Status, string Body)> handler, X509Certificate2? certificate = null)
        {
            _server = new LoopbackHttpServer(request =>
            {
                var (status, body) = handler(ToWire(request));
                return (status, Reason(status), body);
            }, certificate, "application/json; charset=utf-8");
        }

        /// <summary>Answers every method with the same status and body.</summary>
        public LeaderboardServer(int status, string body) : this(_ => (status, body)) { }

        public string BaseUrl => _server.Url("");

        public IReadOnlyList<WireRequest> Received => _server.Received.Select(ToWire).ToArray();

        /// <summary>A port that refuses connections.</summary>
        public static int ClosedPort() => LoopbackHttpServer.ClosedPort();

        /// <summary>A self-signed certificate for 127.0.0.1, made for the one test that needs it.</summary>
        public static X509Certificate2 MakeCertificate() => LoopbackHttpServer.SelfSignedCertificate();

        private static WireRequest ToWire(ReceivedRequest request) =>
            new(request.Method, request.Path, request.Headers, Encoding.UTF8.GetString(request.Body));

        private static string Reason(int status) => status switch
        {
            200 => "OK",
            404 => "Not Found",
            500 => "Internal Server Error",
            _ => "Status",
        };

        public void Dispose() => _server.Dispose();
    }
}
