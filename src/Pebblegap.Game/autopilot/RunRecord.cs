using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pebblegap.Autopilot
{
    /// <summary>What one autoplayed run came to: how long it lasted, how far it went, what it scored and what ended it.</summary>
    public sealed class RunRecord
    {
        private readonly List<string> _hits = new();
        private readonly Dictionary<string, int> _passed = new(StringComparer.Ordinal);

        /// <summary>Frames from the run's start to its end (or to now).</summary>
        public int Frames { get; internal set; }

        /// <summary>Seconds of play in those frames.</summary>
        public double Seconds { get; internal set; }

        /// <summary>How far the runner ran, in world units.</summary>
        public float Distance { get; internal set; }

        public int Score { get; internal set; }

        /// <summary>Extra lives spent on obstacles.</summary>
        public int LivesUsed { get; internal set; }

        public bool GameOver { get; internal set; }

        /// <summary>The obstacle that killed the runner ("totem", "monk", ...), or null while the runner lives.</summary>
        public string? Cause { get; internal set; }

        /// <summary>The obstacles that cost a life, in order.</summary>
        public IReadOnlyList<string> Hits => _hits;

        /// <summary>Obstacles left behind unhurt, by kind ("stump", "monk", ...).</summary>
        public IReadOnlyDictionary<string, int> Passed
        {
            get
            {
                var byKind = new SortedDictionary<string, int>(StringComparer.Ordinal);
                foreach (var (name, count) in _passed)
                {
                    var kind = Autopilot.Describe(name)!;
                    byKind[kind] = byKind.GetValueOrDefault(kind) + count;
                }
                return byKind;
            }
        }

        public int ObstaclesPassed
        {
            get
            {
                int n = 0;
                foreach (var count in _passed.Values) n += count;
                return n;
            }
        }

        internal float StartX { get; init; }

        // Keyed by the pooled object's own name, so counting makes no new string.
        internal void NotePassed(string objectName) => _passed[objectName] = _passed.GetValueOrDefault(objectName) + 1;

        internal void NoteHit(string? obstacle) => _hits.Add(Autopilot.Describe(obstacle) ?? "unknown");

        /// <summary>One line for the console.</summary>
        public string Summary() => string.Format(CultureInfo.InvariantCulture,
            "autoplay: {0} after {1:0.0} s ({2} frames), distance {3:0.0}, {7} obstacles passed, score {4}, lives used {5}{6}",
            GameOver ? "game over (" + Cause + ")" : "still running", Seconds, Frames, Distance, Score, LivesUsed,
            _hits.Count > 0 ? ", hits: " + string.Join(' ', _hits) : "", ObstaclesPassed);

        /// <summary>The report as JSON: frames, seconds, distance, score, lives_used, game_over, cause.</summary>
        public string ToJson()
        {
            using var stream = new MemoryStream();
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("frames", Frames);
                json.WriteNumber("seconds", Math.Round(Seconds, 3));
                json.WriteNumber("distance", Math.Round(Distance, 2));
                json.WriteNumber("score", Score);
                json.WriteNumber("lives_used", LivesUsed);
                json.WriteBoolean("game_over", GameOver);
                if (Cause != null && GameOver) json.WriteString("cause", Cause);
                else json.WriteNull("cause");
                json.WriteEndObject();
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }

        /// <summary>A record for a session in which no run started (the menus never let it).</summary>
        public static RunRecord None() => new();
    }
}
