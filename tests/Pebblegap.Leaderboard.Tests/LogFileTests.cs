using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>The log as a bounded, rotated, owner-only file: its bound, its order across files, a full disk, the service writing to it.</summary>
public class LogFileTests
{
    private static string Line(int n) => "{\"n\":" + n.ToString("D5") + ",\"pad\":\"" + new string('x', 40) + "\"}";

    private static List<string> Kept(string path, int kept) =>
        Enumerable.Range(1, kept).Reverse().Select(n => path + "." + n).Append(path).Where(File.Exists).SelectMany(File.ReadAllLines).ToList();

    [Fact]
    public void Files_rotate_at_their_size_keep_the_newest_lines_in_order_and_are_the_owners_only()
    {
        string folder = Directory.CreateTempSubdirectory("pebblegap-log-").FullName;
        string path = Path.Combine(folder, "logs", "service.log");
        try
        {
            const int max = 2048;
            using (var log = new LogFile(path, max, kept: 2))
                for (int i = 0; i < 300; i++)
                {
                    log.WriteLine(Line(i));
                    if (i % 7 == 0) log.Flush();
                }
            Assert.False(File.Exists(path + ".3"));
            foreach (var file in new[] { path, path + ".1", path + ".2" })
            {
                Assert.InRange(new FileInfo(file).Length, 1, max);
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
            // Oldest file first, every line whole, none missing up to the last written.
            var lines = Kept(path, 2);
            Assert.Equal(Enumerable.Range(300 - lines.Count, lines.Count).Select(Line), lines);
            Assert.True(lines.Count >= 2 * (max / (Line(0).Length + 1)), lines.Count + " lines kept");

            // Opened again, it goes on where it was and keeps its bound.
            using (var log = new LogFile(path, max, kept: 2))
                for (int i = 300; i < 340; i++) log.WriteLine(Line(i));
            lines = Kept(path, 2);
            Assert.Equal(Line(339), lines[^1]);
            Assert.Equal(Enumerable.Range(340 - lines.Count, lines.Count).Select(Line), lines);
            Assert.All(new[] { path, path + ".1", path + ".2" }, f => Assert.InRange(new FileInfo(f).Length, 1, max));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void A_full_disk_loses_lines_not_the_service_and_says_how_many_once_space_returns()
    {
        using var disk = SmallDisk.Mount("64k");
        string path = Path.Combine(disk.Folder, "service.log");
        using var log = new LogFile(path, 1024 * 1024, kept: 1);
        log.WriteLine(Line(0));
        log.Flush();
        disk.Fill();
        for (int i = 1; i <= 500; i++) log.WriteLine(Line(i));
        log.Flush();
        disk.Free();
        log.WriteLine(Line(501));
        log.Flush();

        var lines = File.ReadAllLines(path);
        Assert.Equal(Line(0), lines[0]);
        Assert.Equal(Line(501), lines[^1]);
        Assert.Matches("^\\{\"level\":\"warning\",\"message\":\"\\d+ log lines were lost: IOException: ", lines[^2]);
        // Whatever made it to the disk before it filled is whole lines.
        Assert.All(lines[1..^2], l => Assert.Matches("^\\{\"n\":\\d{5},\"pad\":\"x{40}\"\\}$", l));
    }

    [Fact]
    public async Task With_a_log_file_the_service_writes_its_lines_there_and_not_to_standard_output()
    {
        string folder = Directory.CreateTempSubdirectory("pebblegap-log-").FullName;
        string path = Path.Combine(folder, "service.log");
        try
        {
            await using (var service = await Service.Start(Service.Sqlite, o => o.LogFile = path))
            {
                await service.Register();
                Assert.DoesNotContain("registration", await service.LogText());
            }
            Assert.Contains(File.ReadAllLines(path), l => l.Contains("\"path\":\"/game/pebblegap/registration\",\"status\":200"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
