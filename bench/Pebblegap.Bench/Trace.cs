/*
 * Replays a seed with the autopilot and shows the frames that led up to the first lost life or
 * death. Run steps the session, turns each frame of the traced run into one text line and keeps
 * only the latest lines in a queue. It stops at the loss, at the end of the traced run or at the
 * frame limit, and then prints the queue.
 */
using System.Globalization;
using Managers;
using Pebblegap.Autopilot;
using Pebblegap.Engine.Physics;
using Pebblegap.Scenes;

namespace Pebblegap.Bench;

/// <summary>
/// trace: plays a seed until the runner first loses a life or dies and prints its last frames: where it was, what the
/// autopilot pressed and the obstacles ahead. For finding out why a run ended. With --after-runs K the first K runs
/// are given up after a few seconds, and the run after them is traced (later runs start with every obstacle kind).
/// </summary>
internal static class Trace
{
    public static int Run(Args args)
    {
        int seed = args.Int("seed", 1);
        int last = args.Int("last", 60);
        int limit = FrameLoop.Frames(args.Double("minutes", 60) * 60);
        int skipRuns = args.Int("after-runs", 0);
        var session = AutoplaySession.Start(seed, restartAfterGameOver: skipRuns > 0);
        float giveUp = (float)args.Double("give-up", 3);
        if (skipRuns > 0) session.Pilot.GiveUpAfterSeconds = giveUp;
        // The short time limit applies only to the skipped runs. Once enough of them have ended it
        // is lifted, so the traced run is played until it fails by itself.
        session.Pilot.RunEnded = run =>
        {
            if (session.Pilot.RunsEnded >= skipRuns) session.Pilot.GiveUpAfterSeconds = null;
        };
        var lines = new Queue<string>();
        var scores = session.Host.Runtime.Assets.Get<ScoreContainer>(AssetNames.ScoreContainer);
        // Starting at 0 keeps the first traced frame from looking like a loss; from then on it
        // holds the previous frame's lives.
        int lives = 0;
        for (int f = 0; f < limit && session.Pilot.RunsEnded <= skipRuns; f++)
        {
            session.Host.Step();
            var player = GameManager.Instance.Player;
            // Frames of skipped runs, menus and panels are stepped but not recorded.
            if (player == null || session.Pilot.RunsEnded < skipRuns || GameManager.Instance.State != GameState.Game) continue;
            var planner = session.Pilot.Planner;
            var plan = session.Pilot.LastPlan;
            var p = player.CachedTransform.Position;
            var line = new System.Text.StringBuilder();
            line.Append(string.Format(CultureInfo.InvariantCulture, "f{0} x={1:0.00} y={2:0.00} vy={3:0.00} speed={11:0.00} grounded={4} jumps={5} box={6:0.0} press={7}/{8}/{9} wait={10:0.00} |",
                f, p.X, p.Y, player.RigidBody.Velocity.Y, player.IsGrounded, player.JumpCount, player.GetComponent<BoxCollider2D>()!.Size.Y,
                plan.Kind, plan.Start, plan.Second, planner.WaitMargin, player.Speed.Value));
            for (int i = 0; i < planner.HazardCount; i++)
            {
                var h = planner.Hazards[i];
                // Leaves out hazards more than 14 units ahead. Those already behind the player
                // have a negative distance and stay in.
                if (h.X - p.X > 14) continue;
                line.Append(string.Format(CultureInfo.InvariantCulture, " [{0} {1:0.00},{2:0.00} {3:0.00}x{4:0.00}{5}]", h.Kind, h.X - p.X, h.Y, h.HalfWidth, h.HalfHeight, h.Walking ? " walking" : ""));
            }
            // With --plans the line also shows how the planner rates a set of taps and a slide
            // against the current threat, each as value@hit frame. A negative Threat means there
            // is none to evaluate.
            if (args.Has("plans") && planner.Threat >= 0)
            {
                foreach (int d in new[] { 0, 6, 10, 14, 18, 22, 27, 30 })
                {
                    float m = planner.Evaluate(Plan.Tap(0, d), planner.Threat, out _, out _, out int hitFrame);
                    line.Append(string.Format(CultureInfo.InvariantCulture, " tap/{0}:{1:0.00}@{2}", d, m, hitFrame));
                }
                float ms = planner.Evaluate(Plan.SlideAt(0), planner.Threat, out _, out _, out int sh);
                line.Append(string.Format(CultureInfo.InvariantCulture, " slide:{0:0.00}@{1}", ms, sh));
            }
            lines.Enqueue(line.ToString());
            // With --last 60, the 61st line pushes out the oldest. The closing marker is added
            // after this trim, so it does not cost a frame.
            if (lines.Count > last) lines.Dequeue();
            bool lost = scores.LifeAmount < lives;
            lives = scores.LifeAmount;
            if (lost || !player.IsSimulating)
            {
                lines.Enqueue(lost ? "(a life lost)" : "(dead)");
                break;
            }
        }
        foreach (var l in lines) Console.WriteLine(l);
        // Frame lines begin with "f" and the markers with "(", so the first character tells
        // whether the trace ended in a loss. A new marker must keep the bracket.
        if (lines.Count == 0 || !lines.Last().StartsWith('(')) Console.WriteLine("(no life lost)");
        return 0;
    }
}
