using System.Text.Json;
using System.Text.Json.Serialization;
using Pebblegap.Engine.Assets;

namespace Pebblegap.Scenes
{
    /// <summary>
    /// Every type the game reads from its content files (content/README.md), source-generated so that start-up reads
    /// no type by reflection. The rules (camelCase keys, vectors as arrays, no unknown key) are the engine's
    /// <see cref="ContentJson"/>; the attribute repeats the ones the generator needs to know.
    /// </summary>
    [JsonSourceGenerationOptions(IncludeFields = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
    [JsonSerializable(typeof(GameSettings))]
    [JsonSerializable(typeof(PlayerSettings))]
    [JsonSerializable(typeof(WorldSettings))]
    [JsonSerializable(typeof(ScenerySettings))]
    [JsonSerializable(typeof(SoundSettings))]
    [JsonSerializable(typeof(InterfaceLayout))]
    [JsonSerializable(typeof(Dictionary<string, string>))]
    [JsonSerializable(typeof(BooleanVariable))]
    [JsonSerializable(typeof(FloatVariable))]
    [JsonSerializable(typeof(IntVariable))]
    [JsonSerializable(typeof(VectorVariable))]
    [JsonSerializable(typeof(ScoreContainer))]
    internal sealed partial class GameContentJson : JsonSerializerContext
    {
        /// <summary>The options the asset store reads the game's content with.</summary>
        public static JsonSerializerOptions Rules { get; } = new GameContentJson(ContentJson.CreateOptions()).Options;
    }
}
