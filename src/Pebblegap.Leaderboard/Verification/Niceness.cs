using System.Runtime.InteropServices;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// Re-runs give way to requests: on Linux each worker thread lowers its own scheduling priority (a thread's nice
/// value is its own there), so the game's calls keep their latency while every worker is busy. .NET's thread
/// priorities are not applied on Linux, hence the system call; elsewhere the workers keep the default.
/// </summary>
internal static class Niceness
{
    public const int Workers = 10;

    public static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            setpriority(0 /* PRIO_PROCESS: with a thread id, that thread alone */, gettid(), Workers);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [DllImport("libc")]
    private static extern int setpriority(int which, int who, int priority);

    [DllImport("libc")]
    private static extern int gettid();
}
