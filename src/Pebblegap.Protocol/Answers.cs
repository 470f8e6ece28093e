using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pebblegap.Protocol;

/// <summary>getworldtop's answer: {"Data":[{"ID":1,"Name":"…","Score":5000},…]}, best first.</summary>
public sealed class WorldTopResult
{
    public List<Record>? Data;

    public static WorldTopResult CreateFromJSON(string json) => JsonSerializer.Deserialize(json, WireJson.Wire.WorldTopResult)!;

    public sealed class Record
    {
        public int ID;
        public string Name = "";
        public int Score;
    }
}

/// <summary>registration's answer: {"Data":{"Login":"…","ID":"…"}}; ID is the new user's secret id.</summary>
public sealed class RegistrationResult
{
    public RegistrationData? Data;

    public static RegistrationResult CreateFromJSON(string json) => JsonSerializer.Deserialize(json, WireJson.Wire.RegistrationResult)!;

    public sealed class RegistrationData
    {
        public string Login = "";
        public string ID = "";
    }
}

/// <summary>sendhiscore's answer: any JSON object (the service sends {}); nothing is read from it.</summary>
public sealed class SendHiScoreResult
{
    public static SendHiScoreResult CreateFromJSON(string json) => JsonSerializer.Deserialize(json, WireJson.Wire.SendHiScoreResult)!;
}

/// <summary>changeusername's answer: any JSON object (the service sends {}); nothing is read from it.</summary>
public sealed class ChangeUsernameResult
{
    public static ChangeUsernameResult CreateFromJSON(string json) => JsonSerializer.Deserialize(json, WireJson.Wire.ChangeUsernameResult)!;
}

/// <summary>
/// getboard's answer: {"Data":{"Size":…,"Top":[row…],"You":row|null,"Around":[row…]}}, a row being
/// {"Rank":1,"ID":5,"Name":"…","Score":5000,"Verified":true}; You is null for a caller without a place.
/// </summary>
public sealed class BoardResult
{
    public BoardData? Data;

    public sealed class BoardData
    {
        /// <summary>
        /// "all", the season's key, or the day's ("2027-01-02") for a daily course's board; SecondsLeft until the
        /// running season or today's course ends (absent otherwise).
        /// </summary>
        public string Board = "all";
        public long? SecondsLeft;
        public int Size;
        public List<BoardRow>? Top;
        public BoardRow? You;
        public List<BoardRow>? Around;
    }

    public sealed class BoardRow
    {
        public int Rank;
        public long ID;
        public string Name = "";
        public int Score;
        public bool Verified;

        /// <summary>Verified, and played at real speed from the service's ticket.</summary>
        public bool Timed;
    }
}

/// <summary>
/// sendreplay's answer (202: {"JobID":n,"State":"queued"}) and replaystatus's: State is "queued" (with Ahead, the
/// jobs before it), "running", "verified" (with Timed, and Untimed, the reason, when it is not), "refused" (with Status
/// 409 or 422 and the Error) or "failed" (Status 500 and the Error: it could not be re-run in its tries).
/// </summary>
public sealed class ReplayJobResult
{
    public long JobID;
    public string State = "";

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? Ahead;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Status;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Error;

    /// <summary>Once verified: whether the run's ticket proved it was played at real speed, and if not, why not.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Timed;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Untimed;
}

/// <summary>
/// startrun's answer: {"Data":{"Ticket":"…","Seed":n}}, the next run's ticket and the seed it is to be played with;
/// a daily ticket adds the day its course is ("Day":"2027-01-02", UTC) and SecondsLeft until the next day's.
/// </summary>
public sealed class StartRunResult
{
    public RunTicket? Data;

    public sealed class RunTicket
    {
        public string Ticket = "";
        public int Seed;

        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? Day;

        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public long? SecondsLeft;
    }
}

/// <summary>Every refusal, whatever the call: {"Error":"…"} with an HTTP error status.</summary>
public sealed class ErrorResult
{
    public string Error = "";

    public ErrorResult() { }

    public ErrorResult(string error) => Error = error;
}
