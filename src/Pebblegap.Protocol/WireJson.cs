using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Pebblegap.Protocol;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(APIRequestForm))]
[JsonSerializable(typeof(SendHiScoreForm))]
[JsonSerializable(typeof(ChangeUsernameForm))]
[JsonSerializable(typeof(RegistrationForm))]
[JsonSerializable(typeof(SendReplayForm))]
[JsonSerializable(typeof(GetBoardForm))]
[JsonSerializable(typeof(StartRunForm))]
[JsonSerializable(typeof(StartRunResult))]
[JsonSerializable(typeof(WorldTopResult))]
[JsonSerializable(typeof(RegistrationResult))]
[JsonSerializable(typeof(SendHiScoreResult))]
[JsonSerializable(typeof(ChangeUsernameResult))]
[JsonSerializable(typeof(BoardResult))]
[JsonSerializable(typeof(ErrorResult))]
[JsonSerializable(typeof(ReplayStatusForm))]
[JsonSerializable(typeof(ReplayJobResult))]
public sealed partial class WireJson : JsonSerializerContext
{
    /// <summary>Compact, fields in declaration order, letters of every script left readable.</summary>
    public static WireJson Wire { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        // Letters of every script stay readable; the characters HTML cares about are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}
