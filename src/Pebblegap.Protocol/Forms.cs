using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pebblegap.Protocol;

/// <summary>
/// A request body: the JSON of the form's public fields, in declaration order, compact. The field order is part of
/// the wire: the service reads any order, but what the game sends stays byte for byte the same.
/// </summary>
public class APIRequestForm
{
    public override string ToString() => JsonSerializer.Serialize(this, GetType(), WireJson.Wire);

    /// <summary>The body as a log may show it: the user id is the player's credential.</summary>
    public virtual string ToLogString() => ToString();
}

public sealed class SendHiScoreForm : APIRequestForm
{
    public int HighScore;
    public string UserID = "";

    [JsonConstructor]
    public SendHiScoreForm() { }

    public SendHiScoreForm(string userID, int highScore)
    {
        UserID = userID;
        HighScore = highScore;
    }

    public override string ToLogString() => new SendHiScoreForm(UserIdMask.Mask(UserID), HighScore).ToString();
}

public sealed class ChangeUsernameForm : APIRequestForm
{
    public string UserID = "";
    public string UserName = "";

    [JsonConstructor]
    public ChangeUsernameForm() { }

    public ChangeUsernameForm(string userID, string userName)
    {
        UserID = userID;
        UserName = userName;
    }

    public override string ToLogString() => new ChangeUsernameForm(UserIdMask.Mask(UserID), UserName).ToString();
}

public sealed class RegistrationForm : APIRequestForm
{
    public string Login = "";

    [JsonConstructor]
    public RegistrationForm() { }

    public RegistrationForm(string login) => Login = login;
}

public sealed class SendReplayForm : APIRequestForm
{
    /// <summary>The most bytes a sendreplay body may have (the other calls take far less).</summary>
    public const int MaxBodyBytes = 256 * 1024;

    /// <summary>
    /// The longest replay a sendreplay body can carry, so the longest the service can have taken: the body less the
    /// tightest form around it, {"UserID":"","Replay":""} with an id as the service hands them out, the rest as padded
    /// base64 (3 bytes in 4 characters). 196,557 bytes.
    /// </summary>
    public const int MaxReplayBytes = (MaxBodyBytes - TightestForm - IssuedIdLength) / 4 * 3;

    private const int TightestForm = 25;

    /// <summary>The length of the ids registration hands out: 256 random bits in unpadded base64.</summary>
    public const int IssuedIdLength = 43;

    public string UserID = "";

    /// <summary>The replay file, in base64.</summary>
    public string Replay = "";

    [JsonConstructor]
    public SendReplayForm() { }

    public SendReplayForm(string userID, string replay)
    {
        UserID = userID;
        Replay = replay;
    }

    // The replay is long and says nothing a reader of the log needs: its size only.
    public override string ToLogString() => new SendReplayForm(UserIdMask.Mask(UserID), "(" + Replay.Length + " base64 characters)").ToString();
}

/// <summary>replaystatus's body: the player's id and the job sendreplay answered with.</summary>
public sealed class ReplayStatusForm : APIRequestForm
{
    public string UserID = "";
    public long JobID;

    [JsonConstructor]
    public ReplayStatusForm() { }

    public ReplayStatusForm(string userID, long jobID)
    {
        UserID = userID;
        JobID = jobID;
    }

    public override string ToLogString() => new ReplayStatusForm(UserIdMask.Mask(UserID), JobID).ToString();
}

/// <summary>getboard's body: the caller's id, which may be left out (the board without a place of one's own).</summary>
public sealed class GetBoardForm : APIRequestForm
{
    /// <summary>Left out of the body when null: the board without a place of one's own.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string UserID = "";

    /// <summary>
    /// Which board: "all" (the default, when left out), "season" (the one running now), a past season's key, "today"
    /// (the day's course, UTC) or a past day's key ("2027-01-02").
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Board;

    [JsonConstructor]
    public GetBoardForm() { }

    public GetBoardForm(string userID) => UserID = userID;

    public override string ToLogString() => new GetBoardForm(UserIdMask.Mask(UserID)).ToString();
}

/// <summary>
/// startrun's body: the caller's id and the ticket of the run starting now ("" for a run started without one, or
/// left out), whose start the service stamps as it hands out the next run's ticket. Daily true asks for a ticket of
/// the day's course instead (left out of the body otherwise, so a main run's body is what it always was).
/// </summary>
public sealed class StartRunForm : APIRequestForm
{
    public string UserID = "";
    public string Ticket = "";

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Daily;

    [JsonConstructor]
    public StartRunForm() { }

    public StartRunForm(string userID, string ticket)
    {
        UserID = userID;
        Ticket = ticket;
    }

    public override string ToLogString() => new StartRunForm(UserIdMask.Mask(UserID), Ticket) { Daily = Daily }.ToString();
}

/// <summary>How a user id may appear in a log: its first two characters at most.</summary>
public static class UserIdMask
{
    public static string Mask(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "";
        // A very short id would be given away whole by its first two characters.
        if (id.Length <= 4) return "…";
        return Shown(id[0]) + Shown(id[1]) + "…";
    }

    // The id comes from the service: a control, direction or half-pair character is written as its code, never raw.
    private static string Shown(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) is
            System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
            ? $"\\u{(int)c:x4}" : c.ToString();
}
