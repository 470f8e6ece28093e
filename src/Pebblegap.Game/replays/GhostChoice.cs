using System.Globalization;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Scenes;
using Tools;

namespace Pebblegap.Replays
{
    /// <summary>A run chosen on the online board to race as a ghost, kept for the session.</summary>
    public sealed class ChosenGhost
    {
        public required Replay Replay { get; init; }
        public required string Name { get; init; }
        public required long Id { get; init; }
    }

    /// <summary>
    /// Fetches a verified run chosen on the online board and checks it before it is raced: its size bounded by the
    /// download, then played again headless on a worker thread with these rules (a file of other rules, a corrupt one,
    /// or one that does not end as recorded is refused). The frames go on meanwhile.
    /// </summary>
    public sealed class GhostChoice : BaseBehaviour
    {
        /// <summary>The ghost setting's third value: the chosen run (0 off, 1 my best).</summary>
        public const int ChosenRun = 2;

        /// <summary>Texts, each with the runner's name as {0} (and the reason as {1}).</summary>
        public string DownloadingFormat = "{0}", CheckingFormat = "{0}", ChosenFormat = "{0}", RefusedFormat = "{0}: {1}", FailedFormat = "{0}: {1}";
        public string OtherRulesText = "", UnreadableText = "", DivergedText = "", TooLongText = "";

        /// <summary>A line about the last choice; empty before one.</summary>
        public string Status { get; private set; } = "";

        public bool Busy { get; private set; }

        public static ChosenGhost? Of(Runtime runtime) => runtime.Slots.Get<ChosenGhost>();

        public void Choose(long id, string name)
        {
            if (Busy) return;
            Busy = true;
            Say(DownloadingFormat, name);
            WebServiceManager.Instance.GetReplay(id, bytes => StartRoutine(Check(id, name, bytes)), why =>
            {
                Busy = false;
                Say(FailedFormat, name, why);
            });
        }

        private IEnumerator<Wait> Check(long id, string name, byte[] bytes)
        {
            Say(CheckingFormat, name);
            string root = Runtime.Assets.ContentRoot;
            var check = Task.Run(() => ReplayRunner.Check(bytes, new ReplayCheckOptions { ContentRoot = root, TimeLimit = TimeSpan.FromSeconds(30) }));
            yield return Wait.ForTask(check);
            Busy = false;
            ReplayVerdict? verdict = check.IsCompletedSuccessfully ? check.Result : null;
            if (verdict is not { Matches: true, Replay: { } replay })
            {
                string why = verdict?.Kind switch
                {
                    ReplayVerdictKind.Invalid when verdict.Problem == ReplayProblem.OtherRules => OtherRulesText,
                    ReplayVerdictKind.Diverged => DivergedText,
                    ReplayVerdictKind.Stopped => TooLongText,
                    _ => UnreadableText,
                };
                Log.Warning("Ghost of " + WebServiceManager.Instance.ForLog(name, 24) + " refused: " + (verdict?.Message ?? check.Exception?.GetBaseException().Message));
                Say(RefusedFormat, name, why);
                yield break;
            }
            Runtime.Slots.Set(new ChosenGhost { Replay = replay, Name = name, Id = id });
            Runtime.Settings.SetInt(RunReplays.GhostKey, ChosenRun);
            Runtime.Settings.Save();
            GameManager.Instance.Replays?.RefreshGhost();
            Say(ChosenFormat, name);
        }

        private void Say(string format, string name, string why = "") =>
            Status = string.Format(CultureInfo.InvariantCulture, format, name, why);
    }

    /// <summary>
    /// A line on the HUD while the chosen run races beside the player: whose it is, and that its world was another
    /// seed's when it was (it shows where that runner was at the same run time, not on this course).
    /// </summary>
    public sealed class GhostNote : BaseBehaviour
    {
        public TextLabel Label = null!;
        public string SameCourseFormat = "{0}", OtherCourseFormat = "{0}";

        private int? _seed;
        private ChosenGhost? _shown;

        protected override void EveryFrame()
        {
            var replays = GameManager.Instance.Replays;
            var chosen = replays is { RacingChosen: true } ? GhostChoice.Of(Runtime) : null;
            if (chosen == null)
            {
                if (_shown != null) Label.Text = "";
                _shown = null;
                return;
            }
            int? seed = replays!.RunSeed;
            if (ReferenceEquals(chosen, _shown) && seed == _seed) return;
            _shown = chosen;
            _seed = seed;
            string format = seed == chosen.Replay.Header.Seed ? SameCourseFormat : OtherCourseFormat;
            Label.Text = string.Format(CultureInfo.InvariantCulture, format, chosen.Name);
        }
    }
}
