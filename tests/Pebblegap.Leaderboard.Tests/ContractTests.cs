using System.Text;
using Pebblegap.Protocol;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>The contract's bodies: what the game writes is what the service reads, and a bad body is refused with its reason.</summary>
public class ContractTests
{
    [Fact]
    public void Every_form_the_game_writes_reads_back_whole_on_the_service_side()
    {
        var score = new SendHiScoreForm("17", 420);
        Assert.Equal("{\"HighScore\":420,\"UserID\":\"17\"}", score.ToString());
        var readScore = WireBody.Read<SendHiScoreForm>(Encoding.UTF8.GetBytes(score.ToString()), out var given, out var error);
        Assert.Null(error);
        Assert.Equal((420, "17"), (readScore!.HighScore, readScore.UserID));
        Assert.Equal(new[] { "HighScore", "UserID" }, given);

        var name = new ChangeUsernameForm("17", "Ωμέγα <b>");
        Assert.Equal("{\"UserID\":\"17\",\"UserName\":\"Ωμέγα \\u003Cb\\u003E\"}", name.ToString());
        Assert.Equal("Ωμέγα <b>", WireBody.Read<ChangeUsernameForm>(Encoding.UTF8.GetBytes(name.ToString()), out _, out _)!.UserName);

        Assert.Equal("{\"Login\":\"\"}", new RegistrationForm("").ToString());
        Assert.Equal("{}", new APIRequestForm().ToString());
        var replay = new SendReplayForm("17", "AAEC");
        Assert.Equal("{\"UserID\":\"17\",\"Replay\":\"AAEC\"}", replay.ToString());
        Assert.Equal("AAEC", WireBody.Read<SendReplayForm>(Encoding.UTF8.GetBytes(replay.ToString()), out _, out _)!.Replay);
    }

    public static TheoryData<string, string?> ScoreBodies => new()
    {
        { "{\"UserID\":\"a\"}", null },
        { "\uFEFF{\"HighScore\":1}", null },
        // Unknown keys are skipped whatever they hold, even twice; the game may add some one day.
        { "{\"HighScore\":1,\"Pad\":[1,{\"x\":null}],\"Pad\":2}", null },
        { "", "the body is not valid JSON" },
        { "{", "the body is not valid JSON" },
        { "{\"HighScore\":1,}", "the body is not valid JSON" },
        { "{\"HighScore\":1} {}", "the body is not valid JSON" },
        { "[]", "the body must be a JSON object" },
        { "null", "the body must be a JSON object" },
        { "{\"UserID\":null}", "UserID must be a string" },
        { "{\"UserID\":17}", "UserID must be a string" },
        { "{\"HighScore\":\"10\"}", "HighScore must be a number" },
        { "{\"HighScore\":null}", "HighScore must be a number" },
        { "{\"HighScore\":10.5}", "HighScore must be a whole number in range" },
        { "{\"HighScore\":2147483648}", "HighScore must be a whole number in range" },
        { "{\"HighScore\":1e400}", "HighScore must be a whole number in range" },
        // A repeated field is refused before its value is looked at.
        { "{\"HighScore\":1,\"HighScore\":\"x\"}", "a field is given twice" },
        { "{\"UserID\":\"a\",\"User\\u0049D\":\"b\"}", "a field is given twice" },
        { "{\"X\":" + new string('[', 9) + new string(']', 9) + "}", "the body is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(ScoreBodies))]
    public void A_body_is_read_or_refused_with_its_reason(string body, string? refusal)
    {
        var form = WireBody.Read<SendHiScoreForm>(Encoding.UTF8.GetBytes(body), out _, out var error);
        Assert.Equal(refusal, error);
        Assert.Equal(refusal == null, form != null);
    }

    [Fact]
    public void Invalid_UTF8_is_refused_unread_and_a_field_missing_is_not_given()
    {
        Assert.Null(WireBody.Read<ChangeUsernameForm>(new byte[] { (byte)'{', 0xC3, (byte)'}' }, out _, out var error));
        Assert.Equal("the body is not valid UTF-8", error);

        // The service tells a field left out from one given empty: only the second is someone's (empty) id.
        WireBody.Read<ChangeUsernameForm>("{\"UserName\":\"\"}"u8, out var given, out _);
        Assert.Equal(new[] { "UserName" }, given);
    }
}
