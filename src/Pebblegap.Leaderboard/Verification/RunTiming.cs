using System.Globalization;
using Pebblegap.Engine.Replays;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// Whether a run with a ticket was played at real speed, by this service's clock: the ticket is the sender's, unused,
/// not too old, its seed is the run's; the run's recorded total is no longer than the time since the seed was handed
/// out (it could not have been played before), and no shorter than the time from its start to the replay's arrival
/// (less the network's share); and its frame times keep one display's cadence, so no stretch was played slowed.
/// docs/replays.md gives the rule and why each number is what it is.
/// </summary>
public static class RunTiming
{
    /// <summary>Longest from a ticket handed out to its run's start (the game uses one for at most 50 minutes).</summary>
    public static readonly TimeSpan StartWithin = TimeSpan.FromHours(1);

    /// <summary>Longest from a ticket handed out to its replay's arrival.</summary>
    public static readonly TimeSpan Life = TimeSpan.FromHours(24);

    /// <summary>
    /// What the network may take off the service's view of a run: the start's call arrives after the run began, and
    /// the replay after the run ended (the score's call first, then the upload).
    /// </summary>
    public const double NetworkSeconds = 2;

    /// <summary>How much longer than recorded a run may have taken by the service's clock, besides the network.</summary>
    public const double SlowShare = 0.005;

    /// <summary>A frame longer than this is a stall or a pause with the window away, not the display's cadence.</summary>
    public const float Stall = 0.1f;

    /// <summary>
    /// Most seconds a run's stalls may hold beyond a frame's <see cref="Stall"/> and stay timed. The game moves at most
    /// that far in a frame, so what a stall holds past it is real time the world did not move in, and a made-up long
    /// frame would cover a run played slowed; kept under what a minute slowed by 5 % leaves past the other allowances.
    /// </summary>
    public const double StallSeconds = 0.5;

    /// <summary>Each second of the run is checked on its own.</summary>
    public const double StretchSeconds = 1;

    /// <summary>How many more frames than the display gives a second may hold (5 %): more is a slowed game.</summary>
    public const double CadenceShare = 0.05;

    /// <summary>What the check came to: refused (a forgery), or accepted, timed or not with the reason.</summary>
    public readonly record struct Result(string? Refusal, bool Timed, string? Untimed)
    {
        public static Result Refuse(string why) => new(why, false, null);
        public static Result NotTimed(string why) => new(null, false, why);
        public static readonly Result IsTimed = new(null, true, null);
    }

    public static Result Check(Replay replay, TicketRow? ticket, long userId, long nowMicros)
    {
        var header = replay.Header;
        if (ticket == null) return Result.Refuse("the run's ticket is not one this service handed out");
        if (ticket.UserId != userId) return Result.Refuse("the run's ticket was handed to another player");
        if (ticket.UsedAt != null) return Result.Refuse("the run's ticket has been used already");
        if (ticket.Seed != header.Seed) return Result.Refuse("the run's seed is not its ticket's");
        if (ticket.StartedAt is { } s && s - ticket.IssuedAt > Micros(StartWithin.TotalSeconds))
            return Result.Refuse(Say("the run's ticket is too old: its run started {0:0} s after it was handed out (at most {1:0})",
                Seconds(s - ticket.IssuedAt), StartWithin.TotalSeconds));
        if (nowMicros - ticket.IssuedAt > Micros(Life.TotalSeconds))
            return Result.Refuse(Say("the run's ticket has expired: handed out {0:0} s ago (it lasts {1:0})", Seconds(nowMicros - ticket.IssuedAt), Life.TotalSeconds));

        var times = replay.FrameTimes();
        double total = 0;
        foreach (float t in times) total += t;
        double sinceIssued = Seconds(nowMicros - ticket.IssuedAt);
        if (sinceIssued < total - NetworkSeconds)
            return Result.Refuse(Say("the run claims {0:0.0} s, but its seed was handed out {1:0.0} s before the replay arrived", total, sinceIssued));

        if (ticket.StartedAt is not { } started) return Result.NotTimed("the run's start never reached the service");
        double sinceStart = Seconds(nowMicros - started);
        if (sinceStart < total - NetworkSeconds)
            return Result.NotTimed(Say("the run claims {0:0.0} s, but its start reached the service {1:0.0} s before the replay", total, sinceStart));
        double longest = total * (1 + SlowShare) + NetworkSeconds;
        if (sinceStart > longest)
            return Result.NotTimed(Say("the replay arrived {0:0.0} s after the run's start; the run claims {1:0.0} s (at most {2:0.0} allowed)", sinceStart, total, longest));
        double stalled = 0;
        foreach (float t in times)
            if (t > Stall) stalled += t - Stall;
        if (stalled > StallSeconds)
            return Result.NotTimed(Say("the run's stalls hold {0:0.0} s beyond {1:0.0} s a frame (at most {2:0.0} allowed)", stalled, Stall, StallSeconds));
        if (CadenceProblem(times) is { } cadence) return Result.NotTimed(cadence);
        return Result.IsTimed;
    }

    /// <summary>
    /// What a daily ticket's run must also hold, its ticket having passed <see cref="Check"/> (so its seed is the
    /// ticket's, the day's): its score one the game can make, and its start within the ticket's day, by the service's
    /// clock; a run whose start never reached the service started at the latest when its claimed length before the
    /// replay's arrival. Null when it holds, else the refusal.
    /// </summary>
    public static Result? CheckDay(Replay replay, TicketRow ticket, long nowMicros, int maxScore)
    {
        int score = replay.Outcome.Score;
        if (score < 0 || score > maxScore) return Result.Refuse(Say("the run claims a score of {0}, which the game cannot make", score));
        if (Daily.DailyCourse.Parse(ticket.Day!) is not { } day) return Result.Refuse("the run's ticket names no day");
        long start = Micros((day - DateTime.UnixEpoch).TotalSeconds), end = start + Micros(86_400);
        double total = 0;
        foreach (float t in replay.FrameTimes()) total += t;
        long started = ticket.StartedAt ?? nowMicros - Micros(Math.Max(0, total - NetworkSeconds));
        if (started < start || started >= end)
            return Result.Refuse(Say("the run of {0}'s course started after that day ended; each day's course counts on its own day", ticket.Day!));
        return null;
    }

    /// <summary>
    /// Null when every second of the run (stalls aside) holds no more than 5 % more frames than the run's own display
    /// gives (its median frame time); else the first second that does. A slowed game gives the same display more,
    /// shorter frames; a hurried stretch (fewer, longer frames) is what a loaded machine gives too and is let be.
    /// </summary>
    public static string? CadenceProblem(ReadOnlySpan<float> times)
    {
        var steady = new List<float>(times.Length);
        foreach (float t in times)
            if (t <= Stall) steady.Add(t);
        if (steady.Count == 0) return null;
        var sorted = steady.ToArray();
        Array.Sort(sorted);
        double period = sorted[sorted.Length / 2];
        if (period <= 0) return "the run's frames take no time";
        double shortest = period * (1 - CadenceShare);
        double sum = 0, at = 0;
        int frames = 0;
        foreach (float t in steady)
        {
            sum += t;
            frames++;
            if (sum < StretchSeconds) continue;
            if (sum / frames < shortest)
                return Say("the second from {0:0.0} s of the run holds {1} frames; its display gives {2:0}: the game ran slowed there", at, frames, sum / period);
            at += sum;
            sum = 0;
            frames = 0;
        }
        return null;
    }

    private static long Micros(double seconds) => (long)(seconds * 1_000_000);

    private static double Seconds(long micros) => micros / 1_000_000.0;

    private static string Say(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);
}
