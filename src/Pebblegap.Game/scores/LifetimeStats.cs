using Pebblegap.Engine;
using Pebblegap.Engine.Storage;

/// <summary>
/// The player's lifetime figures, kept in their own store beside the settings (stats.json in the data folder:
/// replaced atomically, readable by the owner only, kept aside and started afresh if it is ever unreadable).
/// </summary>
public sealed class LifetimeStats
{
    public const string StoreName = "stats";
    public const string RunsKey = "Runs";
    public const string SecondsKey = "SecondsPlayed";
    public const string DistanceKey = "Distance";
    public const string ObstaclesPassedKey = "ObstaclesPassed";
    public const string BottlesThrownKey = "BottlesThrown";
    public const string HousesHitKey = "HousesHit";
    /// <summary>Of the runs, those played on the day's course (a file from before it counts none).</summary>
    public const string DailyRunsKey = "DailyRuns";
    /// <summary>Followed by an obstacle's kind ("lantern"): the runs it ended.</summary>
    public const string EndedByPrefix = "EndedBy.";

    private readonly StoredSettings _store;

    public LifetimeStats(StoredSettings store) => _store = store;

    public static LifetimeStats Of(Runtime runtime) => new(runtime.Store(StoreName));

    public int Runs => Read(RunsKey);
    public int SecondsPlayed => Read(SecondsKey);
    public int Distance => Read(DistanceKey);
    public int ObstaclesPassed => Read(ObstaclesPassedKey);
    public int BottlesThrown => Read(BottlesThrownKey);
    public int HousesHit => Read(HousesHitKey);
    public int DailyRuns => Read(DailyRunsKey);

    public int EndedBy(string kind) => Read(EndedByPrefix + kind);

    /// <summary>Adds one finished run and saves at once.</summary>
    public void Add(in RunFigures run)
    {
        Bump(RunsKey, 1);
        Bump(SecondsKey, (long)Math.Round(run.Seconds));
        Bump(DistanceKey, (long)Math.Round(run.Distance));
        Bump(ObstaclesPassedKey, run.ObstaclesPassed);
        Bump(BottlesThrownKey, run.BottlesThrown);
        Bump(HousesHitKey, run.HousesHit);
        if (run.Cause != null) Bump(EndedByPrefix + run.Cause, 1);
        if (run.Daily) Bump(DailyRunsKey, 1);
        _store.Save();
    }

    // A hand-edited negative count reads as none.
    private int Read(string key) => Math.Max(0, _store.GetInt(key, 0));

    // Counts stop at the largest whole number rather than wrapping round.
    private void Bump(string key, long amount)
    {
        if (amount <= 0 && _store.HasKey(key)) return;
        _store.SetInt(key, (int)Math.Min(int.MaxValue, Read(key) + Math.Max(0, amount)));
    }
}

/// <summary>What one run added up to, as the stats count it.</summary>
public readonly record struct RunFigures(double Seconds, float Distance, int ObstaclesPassed, int BottlesThrown, int HousesHit, string? Cause, bool Daily = false);
