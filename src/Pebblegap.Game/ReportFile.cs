using System.Text;
using Pebblegap.Engine.Storage;

namespace Pebblegap
{
    /// <summary>The command line's --report: written through the safe file layer, a failure one line and no exception.</summary>
    public static class ReportFile
    {
        /// <summary>Writes the report; false (and one line on <paramref name="error"/>) when it cannot be.</summary>
        public static bool Write(string path, string json, TextWriter error)
        {
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (folder != null) Directory.CreateDirectory(folder);
                // Never through a link, never into a FIFO or a device: the report is the player's named file only.
                SafeFile.WriteInPlace(path, Encoding.UTF8.GetBytes(json + Environment.NewLine));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"--report: {(e is UnsafeFileException u ? u.Message : e.Message.TrimEnd('.'))}; the report was not written.");
                return false;
            }
        }
    }
}
