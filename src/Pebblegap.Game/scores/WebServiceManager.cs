using Pebblegap.Engine.Replays;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Web;
using Pebblegap.Protocol;

namespace Managers
{
    /// <summary>
    /// The leaderboard service client: four methods, each a compact JSON body POSTed to the service. Every
    /// operation returns at once; its callback runs in a later frame, and only when the request succeeded and
    /// the answer could be read. With no service address nothing is ever sent.
    /// </summary>
    public sealed class WebServiceManager : MonoSingleton<WebServiceManager>
    {
        public const string APIPath = Routes.Path;
        public const string APIMethodGetWorldTop = Routes.GetWorldTop;
        public const string APIMethodSendHiScore = Routes.SendHiScore;
        public const string APIMethodRegistration = Routes.Registration;
        public const string APIMethodChangeUserName = Routes.ChangeUserName;
        public const string APIMethodSendReplay = Routes.SendReplay;
        public const string APIMethodGetBoard = Routes.GetBoard;
        public const string APIMethodReplayStatus = Routes.ReplayStatus;

        /// <summary>How often, and how many times, the verdict of a queued replay is asked for before the game lets it be.</summary>
        public const float ReplayStatusSeconds = 2;
        public const int ReplayStatusTries = 90;
        public const string APIMethodStartRun = Routes.StartRun;

        private readonly List<WebRequest> _inFlight = new();
        private readonly List<LogSecret> _secrets = new();
        private LeaderboardSettings _settings = LeaderboardSettings.Offline;

        /// <summary>The service's base address followed by the game's path; null when offline.</summary>
        public string? APIEndpoint => _settings.BaseUrl == null ? null : _settings.BaseUrl + APIPath;

        public bool IsOnline => _settings.IsOnline;

        /// <summary>The service's base address; null when offline.</summary>
        public string? BaseUrl => _settings.BaseUrl;

        /// <summary>Requests sent and not yet released.</summary>
        internal int RequestsInFlight => _inFlight.Count;

        protected override void OnCreated()
        {
            _settings = SettingsOf(Runtime);
            foreach (var key in ScoreManager.UserIdKeys) HideInLog(Runtime.Settings.GetString(key, ""));
            if (_settings.Refusal != null && !_settings.RefusalLogged)
            {
                _settings.RefusalLogged = true;
                Log.Warning(_settings.Refusal);
            }
        }

        /// <summary>Abandons the requests in flight: their callbacks never run, and their transfers are cut.</summary>
        protected override void OnDisabled()
        {
            for (int i = 0; i < _inFlight.Count; i++) _inFlight[i].Dispose();
            _inFlight.Clear();
        }

        /// <summary>The runtime's leaderboard address, resolved once (composition asks before the client is made).</summary>
        internal static LeaderboardSettings SettingsOf(Pebblegap.Engine.Runtime runtime)
        {
            if (runtime.Slots.Get<LeaderboardSettings>() is { } known) return known;
            var settings = LeaderboardConfig.Resolve(
                runtime.Slots.Get<Pebblegap.LaunchOptions>()?.LeaderboardUrl, Environment.GetEnvironmentVariable, runtime.Settings);
            runtime.Slots.Set(settings);
            return settings;
        }

        public void GetWorldTop(Action<WorldTopResult>? callback)
        {
            if (!IsOnline) return;
            StartRoutine(MakeRequest(APIMethodGetWorldTop, new APIRequestForm(), body =>
            {
                Log.Info("GetWorldTop: " + ForLog(body));
                if (Decode(body, WireJson.Wire.WorldTopResult, "GetWorldTop") is { } result) callback?.Invoke(result);
            }));
        }

        public void SendHighScore(string userID, int highScore, Action<SendHiScoreResult>? callback)
        {
            if (!IsOnline) return;
            HideInLog(userID);
            StartRoutine(MakeRequest(APIMethodSendHiScore, new SendHiScoreForm(userID, highScore), body =>
            {
                Log.Info("SendHiScore: " + ForLog(body));
                if (Decode(body, WireJson.Wire.SendHiScoreResult, "SendHiScore") is { } result) callback?.Invoke(result);
            }));
        }

        public void Registration(string login, Action<RegistrationResult>? callback)
        {
            if (!IsOnline) return;
            StartRoutine(MakeRequest(APIMethodRegistration, new RegistrationForm(login), body =>
            {
                // The answer carries the new user id: read it first so the log line can hide it.
                var result = TryDecode(body, WireJson.Wire.RegistrationResult);
                if (result == null)
                {
                    Log.Warning("Registration: the service's answer could not be read; ignored");
                    return;
                }
                HideInLog(result.Data?.ID);
                Log.Info("Registration: " + ForLog(body));
                callback?.Invoke(result);
            }));
        }

        public void ChangeUsername(string userID, string userName, Action<ChangeUsernameResult>? callback)
        {
            if (!IsOnline) return;
            HideInLog(userID);
            StartRoutine(MakeRequest(APIMethodChangeUserName, new ChangeUsernameForm(userID, userName), body =>
            {
                Log.Info("ChangeUsername: " + ForLog(body));
                if (Decode(body, WireJson.Wire.ChangeUsernameResult, "ChangeUsername") is { } result) callback?.Invoke(result);
            }));
        }

        /// <summary>
        /// The online board: the top, and with a user id the player's place and neighbours. answered gets the board;
        /// failed gets the HTTP status (0 when the service could not be reached or its answer not read), so the panel can
        /// tell "not registered" (401) from "cannot be reached".
        /// </summary>
        public void GetBoard(string? userID, Action<BoardResult>? answered, Action<long>? failed, string? board = null)
        {
            if (!IsOnline) return;
            HideInLog(userID);
            // Without an id and a board the body is {}: the all-time top alone.
            APIRequestForm form = userID == null && board == null ? new APIRequestForm() : new GetBoardForm { UserID = userID!, Board = board };
            StartRoutine(MakeRequest(APIMethodGetBoard, form, body =>
            {
                Log.Info("GetBoard: " + ForLog(body));
                if (Decode(body, WireJson.Wire.BoardResult, "GetBoard") is { Data: not null } result) answered?.Invoke(result);
                else failed?.Invoke(0);
            }, failed: (status, _) => failed?.Invoke(status)));
        }

        /// <summary>
        /// Downloads a verified best's replay (GET /replay/ID), at most the longest a sendreplay body carries. got gets the file's bytes, unread;
        /// failed a line saying why there are none (unreachable, no such replay, too large).
        /// </summary>
        public void GetReplay(long id, Action<byte[]> got, Action<string> failed)
        {
            if (!IsOnline) return;
            StartRoutine(Download(_settings.BaseUrl + Routes.Replay + id.ToString(System.Globalization.CultureInfo.InvariantCulture), got, failed));
        }

        private IEnumerator<Wait> Download(string url, Action<byte[]> got, Action<string> failed)
        {
            var request = new WebRequest(url, "GET") { BinaryLimit = SendReplayForm.MaxReplayBytes };
            _inFlight.Add(request);
            try
            {
                yield return request.Send();
                if (request.Result == WebResult.Success) got(request.ResponseBytes);
                else
                {
                    Log.Warning("GetReplay: " + ForLog(request.Error));
                    failed(ForLog(request.Error));
                }
            }
            finally
            {
                _inFlight.Remove(request);
                request.Dispose();
            }
        }

        /// <summary>
        /// A run starts: tells the service the start of the run whose ticket is given (none for an offline run) and asks
        /// for the next run's ticket. The answer comes frames later; the run never waits for it.
        /// </summary>
        public void StartRun(string userID, string? ticket, Action<StartRunResult>? callback) => StartRun(userID, ticket, daily: false, callback, null);

        /// <summary>
        /// As above; daily asks for a ticket of the day's course instead (an old service ignores the ask and hands out a
        /// main ticket, one without a day). failed gets the HTTP status when no usable ticket came (0: unreachable or unreadable).
        /// </summary>
        public void StartRun(string userID, string? ticket, bool daily, Action<StartRunResult>? callback, Action<long>? failed)
        {
            if (!IsOnline) return;
            HideInLog(userID);
            var form = new StartRunForm(userID, ticket ?? "") { Daily = daily ? true : null };
            StartRoutine(MakeRequest(APIMethodStartRun, form, body =>
            {
                Log.Info("StartRun: " + ForLog(body));
                if (Decode(body, WireJson.Wire.StartRunResult, "StartRun") is { Data: { Ticket.Length: > 0 } } result && ReplayFile.IsTicket(result.Data.Ticket)) callback?.Invoke(result);
                else failed?.Invoke(0);
            }, failed: (status, _) => failed?.Invoke(status)));
        }

        /// <summary>
        /// Sends the best run's replay for the service to re-run. The service queues it (202 and a job id) and the
        /// verdict is asked for every few seconds until it comes. answered runs when the service has given its word on
        /// it for good: verified (timed or not, and why not), or refused (sending it again would change nothing), with
        /// the service's reason as it came. A busy, unreachable or otherwise failing service, or a verdict that does
        /// not come while the game asks, calls nothing: try again later (the same best's replay still waiting answers
        /// the same job); unanswered, if given, hears that the try is over without a word.
        /// </summary>
        public void SendReplay(string userID, byte[] replay, Action<ServiceVerdict>? answered, Action? unanswered = null)
        {
            if (!IsOnline) return;
            HideInLog(userID);
            StartRoutine(MakeRequest(APIMethodSendReplay, new SendReplayForm(userID, Convert.ToBase64String(replay)), body =>
            {
                Log.Info("SendReplay: " + ForLog(body));
                var queued = TryDecode(body, WireJson.Wire.ReplayJobResult);
                // A service that re-runs the replay before answering says {} once verified.
                if (queued?.JobID is not > 0)
                {
                    answered?.Invoke(new ServiceVerdict(true, false, ""));
                    return;
                }
                StartRoutine(AwaitVerdict(userID, queued.JobID, answered, unanswered));
            }, failed: (status, body) =>
            {
                // 422: re-run and refused; 413: too large to ever be taken.
                if (status is 422 or 413) answered?.Invoke(new ServiceVerdict(false, false, TryDecode(body, WireJson.Wire.ErrorResult)?.Error ?? ""));
                else unanswered?.Invoke();
            }));
        }

        private IEnumerator<Wait> AwaitVerdict(string userID, long jobID, Action<ServiceVerdict>? answered, Action? unanswered)
        {
            for (int i = 0; i < ReplayStatusTries; i++)
            {
                yield return Wait.ForSeconds(ReplayStatusSeconds);
                string? state = null;
                var ask = MakeRequest(APIMethodReplayStatus, new ReplayStatusForm(userID, jobID), body =>
                {
                    var result = TryDecode(body, WireJson.Wire.ReplayJobResult);
                    state = result?.State;
                    if (state is "verified" or "refused" or "failed") Log.Info("ReplayStatus: " + ForLog(body));
                    if (state == "verified") answered?.Invoke(new ServiceVerdict(true, result!.Timed == true, result.Untimed ?? ""));
                    // "failed": the service could not re-run it in its tries, which is no word on the run: sent again later.
                    else if (state == "refused") answered?.Invoke(new ServiceVerdict(false, false, result!.Error ?? ""));
                }, failed: (status, _) =>
                {
                    // The job is gone (finished long ago and forgotten): sent again at the next chance.
                    if (status == 404) state = "gone";
                });
                while (ask.MoveNext()) yield return ask.Current;
                if (state is "verified" or "refused") yield break;
                if (state is "failed" or "gone") break;
            }
            unanswered?.Invoke();
        }

        private IEnumerator<Wait> MakeRequest(string method, APIRequestForm form, Action<string>? callback, Action<long, string>? failed = null)
        {
            string url = APIEndpoint + method;
            string body = form.ToString();
            Log.Info("params: " + form.ToLogString());
            var request = new WebRequest(url, "PUT");
            _inFlight.Add(request);
            try
            {
                request.Method = "POST";
                request.UploadBody = Encoding.UTF8.GetBytes(body);
                request.SetRequestHeader("X-HTTP-Method-Override", "POST");
                request.SetRequestHeader("Content-type", "application/json; charset=UTF-8");
                yield return request.Send();

                if (request.Result is WebResult.ConnectionError or WebResult.ProtocolError)
                {
                    Log.Warning("Error: " + ForLog(request.Error));
                    Log.Warning(ForLog(request.ResponseText));
                    failed?.Invoke(request.StatusCode, request.ResponseText ?? "");
                }
                else callback?.Invoke(request.ResponseText);
            }
            finally
            {
                _inFlight.Remove(request);
                request.Dispose();
            }
        }

        private static T? Decode<T>(string body, JsonTypeInfo<T> type, string method) where T : class
        {
            var result = TryDecode(body, type);
            if (result == null) Log.Warning(method + ": the service's answer is not what it should send; ignored");
            return result;
        }

        /// <summary>Null unless the body is a JSON object of the expected shape.</summary>
        private static T? TryDecode<T>(string body, JsonTypeInfo<T> type) where T : class
        {
            try
            {
                string trimmed = body.TrimStart();
                if (trimmed.Length == 0 || trimmed[0] != '{') return null;
                var result = JsonSerializer.Deserialize(body, type);
                return result is WorldTopResult top && HasMissingRecord(top) ? null : result;
            }
            catch (JsonException)
            {
                return null;
            }
        }

        /// <summary>
        /// Outside text (an answer, an error, a name from the board) as a log line may carry it: cut short, with
        /// control characters escaped and every user id this client knows masked, however the service wrote it.
        /// </summary>
        internal string ForLog(string? text, int maxLength = LogText.OutsideLength) =>
            LogText.Outside(text, maxLength, CollectionsMarshal.AsSpan(_secrets));

        /// <summary>Adds an id to those masked in outside text: a service may echo the request, or send it back.</summary>
        internal void HideInLog(string? id)
        {
            if (string.IsNullOrEmpty(id)) return;
            foreach (var known in _secrets)
                if (known.Value == id) return;
            _secrets.Add(new LogSecret(id, UserIdMask.Mask(id)));
            // The longest first, so an id that holds another is masked whole.
            _secrets.Sort(static (a, b) => b.Value.Length.CompareTo(a.Value.Length));
        }

        /// <summary>A null in the records is no record at all; the flows read every one.</summary>
        private static bool HasMissingRecord(WorldTopResult result)
        {
            if (result.Data == null) return false;
            for (int i = 0; i < result.Data.Count; i++)
                if (result.Data[i] == null) return true;
            return false;
        }
    }
}
