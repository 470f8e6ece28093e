using System.Diagnostics;
using System.Globalization;

namespace Pebblegap.Desktop;

/// <summary>
/// For the launch bench: with PEBBLEGAP_PRESENT_MARKS set, a line on standard output right after the swap of the
/// first presented frame of every scene (its name, the frame number, seconds since the process started and the
/// working set), so a watcher can stop its clock at the first presented menu frame, before anything else happens.
/// </summary>
internal sealed class PresentMarks
{
    public const string Variable = "PEBBLEGAP_PRESENT_MARKS";
    private int _loadCount = -1;

    public static PresentMarks? FromEnvironment() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) ? null : new PresentMarks();

    public void Presented(Engine.Runtime runtime, int frame)
    {
        var scenes = runtime.Scenes;
        if (scenes.LoadCount == _loadCount || scenes.Active == null) return;
        _loadCount = scenes.LoadCount;
        double since = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"presented: scene={scenes.Active.Name} frame={frame} process_s={since:0.000} working_set_mb={Environment.WorkingSet / (1024.0 * 1024.0):0.0} managed_heap_mb={GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0):0.0} allocated_mb={GC.GetTotalAllocatedBytes() / (1024.0 * 1024.0):0.0}"));
        Console.Out.Flush();
    }
}
