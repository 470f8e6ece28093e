/*
 * Checks the leaderboard web client over real local HTTP: what it sends, what it hands to
 * callbacks and what it writes to the log. Each test starts a server with a chosen answer, opens a
 * Board.Client on its address, makes the call and then runs Settle so that the answer is dealt
 * with before anything is checked. A good answer is logged after the method's name and reaches the
 * callback; a failed or unreadable one ends in warnings with no callback. Several tests also hold
 * the log to showing only a shortened user id and no raw control characters.
 */
using Managers;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Web;
using Pebblegap.Protocol;

namespace Pebblegap.Tests.Leaderboard
{
    public class LeaderboardClientTests
    {
        /// <summary>
        /// Path names with the exact body expected for each, so key order and the absence of spaces
        /// count. The accented name must travel as it is, not as an escape.
        /// </summary>
        public static TheoryData<string, string> Methods => new()
        {
            { "getworldtop", "{}" },
            { "sendhiscore", "{\"HighScore\":420,\"UserID\":\"17\"}" },
            { "registration", "{\"Login\":\"\"}" },
            { "changeusername", "{\"UserID\":\"17\",\"UserName\":\"ÉLAN\"}" },
        };

        /// <summary>
        /// Turns a path name into the client call that should produce it. A name missing here sends
        /// nothing, and the test then fails on its single expected request.
        /// </summary>
        private static void Call(WebServiceManager api, string method)
        {
            switch (method)
            {
                case "getworldtop": api.GetWorldTop(null); break;
                case "sendhiscore": api.SendHighScore("17", 420, null); break;
                case "registration": api.Registration("", null); break;
                case "changeusername": api.ChangeUsername("17", "ÉLAN", null); break;
            }
        }

        [Theory]
        [MemberData(nameof(Methods))]
        public void Every_method_posts_its_compact_body_to_its_path_with_both_headers(string method, string body)
        {
            using var server = new LeaderboardServer(200, "{}");
            var board = Board.Client(server.BaseUrl);

            Call(board.Api, method);
            board.Settle();

            // Also proves that a call is sent once, without a repeat.
            var request = Assert.Single(server.Received);
            Assert.Equal("POST", request.Method);
            Assert.Equal("/game/pebblegap/" + method, request.Path);
            Assert.Equal("application/json; charset=UTF-8", request.Headers["Content-Type"]);
            Assert.Equal("POST", request.Headers["X-HTTP-Method-Override"]);
            Assert.Equal(body, request.Body);
        }

        [Fact]
        public void A_base_address_with_a_path_and_a_trailing_slash_keeps_one_slash()
        {
            using var server = new LeaderboardServer(200, "{}");
            // The base ends in a slash and the client adds its own path, so careless joining would
            // give /api//game.
            var board = Board.Client(server.BaseUrl + "/api/");

            board.Api.GetWorldTop(null);
            board.Settle();

            Assert.Equal("/api/game/pebblegap/getworldtop", Assert.Single(server.Received).Path);
        }

        [Fact]
        public void Answers_are_decoded_by_exact_field_names_and_extra_keys_are_dropped()
        {
            // The second row spells its key "name", which does not match Name, so that row should
            // end up with an empty name, not null. Country and Page have no field to go to.
            using var server = new LeaderboardServer(200,
                "{\"Data\":[{\"ID\":3,\"Name\":\"ACE\",\"Score\":900,\"Country\":\"NZ\"},{\"ID\":4,\"name\":\"boo\",\"Score\":850}],\"Page\":1}");
            var board = Board.Client(server.BaseUrl);
            WorldTopResult? result = null;

            board.Api.GetWorldTop(r => result = r);
            board.Settle();

            Assert.NotNull(result);
            Assert.Collection(result!.Data!,
                r => Assert.Equal((3, "ACE", 900), (r.ID, r.Name, r.Score)),
                r => Assert.Equal((4, "", 850), (r.ID, r.Name, r.Score)));
            // The log keeps the answer as it was received, including the keys that decoding drops.
            Assert.Contains("GetWorldTop: " + "{\"Data\":[{\"ID\":3,\"Name\":\"ACE\",\"Score\":900,\"Country\":\"NZ\"},{\"ID\":4,\"name\":\"boo\",\"Score\":850}],\"Page\":1}", board.Lines);
        }

        [Fact]
        public void An_empty_world_top_reaches_the_callback_as_an_empty_list()
        {
            using var server = new LeaderboardServer(200, "{\"Data\":[]}");
            var board = Board.Client(server.BaseUrl);
            WorldTopResult? result = null;

            board.Api.GetWorldTop(r => result = r);
            board.Settle();

            // The callback ran: result stays null if it never does, so an empty list can be told
            // from no answer.
            Assert.NotNull(result);
            Assert.Empty(result!.Data!);
        }

        [Fact]
        public void An_error_status_logs_the_error_and_the_body_and_never_calls_back()
        {
            // The body is a perfectly good registration answer, so only the status can be what
            // keeps the callback from running.
            using var server = new LeaderboardServer(500, "{\"Data\":{\"Login\":\"x\",\"ID\":\"y\"}}");
            var board = Board.Client(server.BaseUrl);
            bool called = false;

            board.Api.Registration("", _ => called = true);
            board.Settle();

            Assert.False(called);
            var lines = board.Lines.ToList();
            int error = lines.FindIndex(l => l.StartsWith("Error: ", StringComparison.Ordinal));
            Assert.True(error >= 0, "no error line");
            Assert.Contains("500", lines[error]);
            // The body must be the very next line after the error, so the two can be read together
            // in the log.
            Assert.Equal("{\"Data\":{\"Login\":\"x\",\"ID\":\"y\"}}", lines[error + 1]);
            Assert.DoesNotContain(lines, l => l.StartsWith("Registration: ", StringComparison.Ordinal));
        }

        [Fact]
        public void A_refused_connection_logs_the_error_and_an_empty_body_and_never_calls_back()
        {
            // Nothing listens on this port, so the connection fails before there is any status or
            // body.
            var board = Board.Client("http://127.0.0.1:" + LeaderboardServer.ClosedPort());
            bool called = false;

            board.Api.GetWorldTop(_ => called = true);
            board.Settle();

            Assert.False(called);
            var lines = board.Lines.ToList();
            int error = lines.FindIndex(l => l.StartsWith("Error: ", StringComparison.Ordinal));
            Assert.True(error >= 0, "no error line");
            // The body line is written even when there is no body, keeping the same two-line form
            // as an error status.
            Assert.Equal("", lines[error + 1]);
        }

        /// <summary>
        /// Text that is not JSON, nothing at all, a list at the top, text in place of the list,
        /// text in place of a score, and a null row after a good one. The last shows that one bad
        /// row rejects the whole answer.
        /// </summary>
        [Theory]
        [InlineData("not json at all")]
        [InlineData("")]
        [InlineData("[1,2]")]
        [InlineData("{\"Data\":\"seven\"}")]
        [InlineData("{\"Data\":[{\"Score\":\"high\"}]}")]
        [InlineData("{\"Data\":[{\"ID\":1,\"Name\":\"ACE\",\"Score\":9},null]}")]
        public void A_body_of_the_wrong_shape_is_a_warning_no_callback_and_a_released_request(string body)
        {
            using var server = new LeaderboardServer(200, body);
            var board = Board.Client(server.BaseUrl);
            bool called = false;

            board.Api.GetWorldTop(_ => called = true);
            board.Settle();

            Assert.False(called);
            // A decoding failure must still release the request, or this count would never return
            // to zero.
            Assert.Equal(0, board.Api.RequestsInFlight);
            Assert.Contains(board.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("GetWorldTop: ", StringComparison.Ordinal));
        }

        [Fact]
        public void The_user_id_never_reaches_the_log_in_the_clear()
        {
            const string id = "5f0c2a9e-7d41-4b1e-9a33-0c6b2d7e8f10";
            // Only registration hands out the id; the other calls merely carry it in their
            // requests. Both directions are therefore logged in this test.
            using var server = new LeaderboardServer(r => r.Path.EndsWith("registration")
                ? (200, "{\"Data\":{\"Login\":\"runner\",\"ID\":\"" + id + "\"}}")
                : (200, "{}"));
            var board = Board.Client(server.BaseUrl);

            board.Api.Registration("", null);
            board.Api.SendHighScore(id, 12, null);
            board.Api.ChangeUsername(id, "ACE", null);
            board.Settle();

            Assert.Equal(3, server.Received.Count);
            // Looks for the first eight characters as well, so cutting the id short is not enough
            // if too much of it remains.
            Assert.DoesNotContain(board.Lines, l => l.Contains(id) || l.Contains(id[..8]));
            // The masked form is the first two characters and an ellipsis.
            Assert.Contains("params: {\"HighScore\":12,\"UserID\":\"5f…\"}", board.Lines);
            Assert.Contains("params: {\"UserID\":\"5f…\",\"UserName\":\"ACE\"}", board.Lines);
            Assert.Contains("Registration: {\"Data\":{\"Login\":\"runner\",\"ID\":\"5f…\"}}", board.Lines);
        }

        [Theory]
        [InlineData("ab/cd+ef/gh")]
        // The same id written with escapes: a slash as \/, a plus as \u002B.
        [InlineData("ab\\/cd\\u002Bef\\/gh")]
        public void A_registration_answer_shows_the_new_id_masked_however_it_is_written(string written)
        {
            using var server = new LeaderboardServer(200, "{\"Data\":{\"Login\":\"runner\",\"ID\":\"" + written + "\"}}");
            var board = Board.Client(server.BaseUrl);
            RegistrationResult? result = null;

            board.Api.Registration("", r => result = r);
            board.Settle();

            // Masking touches only the log; the caller gets the full id with its escapes resolved.
            Assert.Equal("ab/cd+ef/gh", result!.Data!.ID);
            Assert.Contains("Registration: {\"Data\":{\"Login\":\"runner\",\"ID\":\"ab…\"}}", board.Lines);
            // Looks for the tail in both spellings, since masking that searched for the decoded id
            // alone would miss the escaped one.
            Assert.DoesNotContain(board.Lines, l => l.Contains("cd+ef") || l.Contains("cd\\u002Bef"));
        }

        [Fact]
        public void Deactivating_the_client_abandons_a_request_in_flight()
        {
            // Holds the server's answer back until the client has been deactivated. The
            // five-second limit in the handler keeps a failed test from blocking the server for
            // good.
            var gate = new ManualResetEventSlim();
            using var server = new LeaderboardServer(_ =>
            {
                gate.Wait(TimeSpan.FromSeconds(5));
                return (200, "{\"Data\":[]}");
            });
            var board = Board.Client(server.BaseUrl);
            bool called = false;

            board.Api.GetWorldTop(_ => called = true);
            // Waits until the server has the request, so what is abandoned is really under way and
            // not just queued.
            Assert.True(board.Until(() => server.Received.Count == 1));
            board.Api.SceneObject.SetActive(false);
            gate.Set();
            // Thirty frames give the released answer a chance to arrive, so a late callback would
            // be noticed.
            board.Host.Run(30);

            Assert.False(called);
            Assert.Equal(0, board.Api.RequestsInFlight);
        }

        [Fact]
        public void Over_https_with_a_certificate_the_game_trusts()
        {
            using var certificate = LeaderboardServer.MakeCertificate();
            using var server = new LeaderboardServer(_ => (200, "{\"Data\":[{\"ID\":1,\"Name\":\"ACE\",\"Score\":77}]}"), certificate);
            string thumbprint = certificate.Thumbprint;
            // Accepts this one certificate by its hash and ignores the chain result, since the
            // certificate is made on the spot. The setting is static and so reaches beyond this
            // client.
            WebTransport.ConfigureHandler(handler => handler.SslOptions.RemoteCertificateValidationCallback =
                (_, cert, _, _) => cert != null && cert.GetCertHashString() == thumbprint);
            try
            {
                var board = Board.Client(server.BaseUrl);
                Assert.StartsWith("https://", server.BaseUrl);
                WorldTopResult? result = null;

                board.Api.GetWorldTop(r => result = r);
                board.Settle();

                Assert.Equal(77, Assert.Single(result!.Data!).Score);
                Assert.Equal("{}", Assert.Single(server.Received).Body);
            }
            finally
            {
                // Runs even when an assertion fails, so the certificate rule does not carry over
                // into other tests.
                WebTransport.ConfigureHandler(null);
            }
        }
    
        [Fact]
        public void An_answer_past_the_cap_is_one_warning_and_never_decoded_or_called_back()
        {
            // 8L << 20 is 8,388,608 bytes, 128 times the 65,536-byte limit named in the warning.
            using var server = HostileServices.HugeBody(8L << 20);
            var board = Board.Client(server.Url(""));
            bool called = false;

            board.Api.GetWorldTop(_ => called = true);
            board.Settle();

            Assert.False(called);
            var warnings = board.Log.Messages(LogLevel.Warning).ToList();
            // The two entries belong to one failure: the error itself and the body line, which
            // stays empty because the long answer is not kept.
            Assert.Equal(2, warnings.Count);
            Assert.StartsWith("Error: the answer is longer than 65536 bytes", warnings[0]);
            Assert.Equal("", warnings[1]);
            Assert.DoesNotContain(board.Lines, l => l.StartsWith("GetWorldTop: ", StringComparison.Ordinal));
        }

        /// <summary>
        /// A good status and an error are logged in different ways, so the echo has to be tried
        /// with both.
        /// </summary>
        public static TheoryData<int> EchoStatuses => new() { 200, 500 };

        /// <summary>An id our own JSON writes with escapes (the plus as \u002B), so an echo carries it that way too.</summary>
        private const string EchoedId = "5f0c2a9e+7d41/4b1e-9a33-0c6b2d7e8f10";

        [Theory]
        [MemberData(nameof(EchoStatuses))]
        public void A_service_that_echoes_the_request_never_puts_the_user_id_into_the_log(int status)
        {
            using var server = HostileServices.Echo(status);
            var board = Board.Client(server.Url(""));

            board.Api.SendHighScore(EchoedId, 12, null);
            board.Api.ChangeUsername(EchoedId, "ACE", null);
            board.Settle();

            Assert.Equal(2, server.Received.Count);
            // Makes sure that the id really travelled in its escaped form; otherwise the log
            // checks below would not cover that spelling.
            Assert.Contains(server.Received, r => System.Text.Encoding.UTF8.GetString(r.Body).Contains("\\u002B7d41"));
            // Looks for a piece from each side of the plus, so masking that stops at the escape is
            // caught.
            Assert.DoesNotContain(board.Lines, l => l.Contains("0c2a9e") || l.Contains("7d41"));
            // With 200 the echoed body follows the method's name; with 500 it stands alone as a
            // warning. The id is shortened in both.
            if (status == 200)
            {
                Assert.Contains("SendHiScore: {\"HighScore\":12,\"UserID\":\"5f…\"}", board.Lines);
                Assert.Contains("ChangeUsername: {\"UserID\":\"5f…\",\"UserName\":\"ACE\"}", board.Lines);
            }
            else Assert.Contains("{\"HighScore\":12,\"UserID\":\"5f…\"}", board.Log.Messages(LogLevel.Warning));
        }

        [Theory]
        [InlineData(200)]
        [InlineData(500)]
        public void A_service_cannot_forge_log_lines_or_drive_the_terminal(int status)
        {
            // The 5000 extra letters test the limit on line length together with the control
            // characters.
            using var server = HostileServices.Forging(status, HostileServices.Forgery + new string('x', 5000));
            var board = Board.Client(server.Url(""));

            board.Api.GetWorldTop(null);
            board.Api.Registration("", null);
            board.Settle();

            // All passes on an empty list, so there must be lines before the next two checks mean
            // anything.
            Assert.NotEmpty(board.Lines);
            // U+202E, the right-to-left override, is not a control character to char.IsControl, so
            // it is tested for by itself.
            Assert.All(board.Lines, l => Assert.DoesNotContain(l, c => char.IsControl(c) || c is '\u202E'));
            Assert.All(board.Lines, l => Assert.True(l.Length < 400, l));
            // Line breaks and the escape character must appear as visible backslash codes, which
            // keeps the whole text on one log line.
            Assert.Contains(board.Lines, l => l.Contains("ok\\n2099-01-01 00:00:00.000 Error   FAKE\\r\\u001B[2J"));
        }
}
}
