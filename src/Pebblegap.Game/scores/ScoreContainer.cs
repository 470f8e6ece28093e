using Pebblegap.Engine.Assets;

/// <summary>The player's numbers: the run's points, the extra life, the best score and the name.</summary>
public sealed class ScoreContainer : SharedAsset
{
    public int HighScore;
    public string PlayerName = "";

    public int LifeAmount { get; private set; }

    private int CurrentScore { get; set; }

    /// <summary>True while an extra-life pickup is out in the world.</summary>
    public bool LifeIsSpawned;

    public int TotalScore => CurrentScore;

    /// <summary>The leaderboard's top score, once fetched; kept apart so the player's own best is never overwritten.</summary>
    public int WorldBest;

    /// <summary>Some of this run was played below full speed: it is not a best and is not sent.</summary>
    public bool PlayedSlow;

    /// <summary>A second extra life is not kept.</summary>
    public void AddLife() => LifeAmount = Math.Min(LifeAmount + 1, 1);

    public void RemoveLife() => LifeAmount = Math.Max(LifeAmount - 1, 0);

    public void AddPoints() => CurrentScore += 1;

    public void AddPoints(int amount) => CurrentScore += amount;

    public void Reset()
    {
        LifeAmount = 0;
        CurrentScore = 0;
    }
}
