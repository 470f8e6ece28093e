using Pebblegap.Engine;

namespace Managers
{
    /// <summary>
    /// What this launch's leaderboard said it keeps none of (seasons, the daily course): the menu and the board's
    /// switch leave those out for the rest of the session. A later launch asks again.
    /// </summary>
    public sealed class ServiceLacks
    {
        public bool Seasons, DailyCourse;

        /// <summary>A day's ticket came this session: the service runs the daily course.</summary>
        public bool DailyTicketCame;

        public static ServiceLacks Of(Runtime runtime)
        {
            var lacks = runtime.Slots.Get<ServiceLacks>();
            if (lacks == null) runtime.Slots.Set(lacks = new ServiceLacks());
            return lacks;
        }
    }
}
