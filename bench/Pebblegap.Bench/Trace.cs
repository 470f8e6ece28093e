using System.Globalization;
using Managers;
using Pebblegap.Autopilot;
using Pebblegap.Engine.Physics;

namespace Pebblegap.Bench;

/// <summary>
/// trace: plays a seed until the runner first loses a life or dies and prints its last frames: where it was, what the
/// autopilot pressed and the obstacles ahead. For finding out why a run ended.
/// </summary>
internal static class Trace
{
    public static int Run(Args args)
    {
        int seed = args.Int("seed", 1);
        int last = args.Int("last", 60);
        int limit = FrameLoop.Frames(args.Double("minutes", 60) * 60);
        var session = AutoplaySession.Start(seed);
        var lines = new Queue<string>();
        var scores = session.Host.Runtime.Assets.Get<ScoreContainer>("ScoreContainer");
        int lives = 0;
        for (int f = 0; f < limit && !session.Pilot.GameOver; f++)
        {
            session.Host.Step();
            var player = GameManager.Instance.Player;
            if (player == null) continue;
            var planner = session.Pilot.Planner;
            var plan = session.Pilot.LastPlan;
            var p = player.CachedTransform.Position;
            var line = new System.Text.StringBuilder();
            line.Append(string.Format(CultureInfo.InvariantCulture, "f{0} x={1:0.00} y={2:0.00} vy={3:0.00} grounded={4} jumps={5} box={6:0.0} press={7}/{8}/{9} wait={10:0.00} |",
                f, p.X, p.Y, player.RigidBody.Velocity.Y, player.IsGrounded, player.JumpCount, player.GetComponent<BoxCollider2D>()!.Size.Y,
                plan.Kind, plan.Start, plan.Second, planner.WaitMargin));
            for (int i = 0; i < planner.HazardCount; i++)
            {
                var h = planner.Hazards[i];
                if (h.X - p.X > 14) continue;
                line.Append(string.Format(CultureInfo.InvariantCulture, " [{0} {1:0.00},{2:0.00} {3:0.00}x{4:0.00}{5}]", h.Kind, h.X - p.X, h.Y, h.HalfWidth, h.HalfHeight, h.Walking ? " walking" : ""));
            }
            lines.Enqueue(line.ToString());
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
        if (lines.Count == 0 || !lines.Last().StartsWith('(')) Console.WriteLine("(no life lost)");
        return 0;
    }
}
