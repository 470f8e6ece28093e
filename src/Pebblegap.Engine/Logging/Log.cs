namespace Pebblegap.Engine.Logging;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine log: information, warning and error lines, fanned out to its sinks.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public Logger AddSink(ILogSink sink)
    {
        _sinks.Add(sink);
        return this;
    }

    /// <summary>
    /// Writes to every sink. A sink that fails (a full disk, a closed console) is dropped for the rest of the run,
    /// and the others say once why: the log never stops the game.
    /// </summary>
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        for (int i = 0; i < _sinks.Count; i++)
        {
            var sink = _sinks[i];
            try
            {
                sink.Write(level, message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                _sinks.RemoveAt(i--);
                (sink as IDisposable)?.Dispose();
                Write(LogLevel.Warning, $"{Describe(sink)} failed ({e.Message}) and is off for the rest of the run; the log goes on elsewhere.");
            }
        }
    }

    private static string Describe(ILogSink sink) => sink is FileLogSink file ? "The log file " + file.FilePath : "A log output (" + sink.GetType().Name + ")";
}

/// <summary>Static entry to the current runtime's log.</summary>
public static class Log
{
    private static readonly Logger s_fallback = new Logger().AddSink(new ConsoleLogSink());

    public static Logger Current => Runtime.Current?.Log ?? s_fallback;

    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + message);
    }
}

/// <summary>Appends to a log file, readable by its owner only; the file is opened once and flushed per line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        FilePath = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Never through a link or into a pipe; an older log that others could read is tightened (it can carry what the player typed).
        _writer = new StreamWriter(Storage.SafeFile.OpenAppend(path)) { AutoFlush = true };
    }

    /// <summary>Test hook: a sink writing to the given stream (a full disk's, say) under the file's name.</summary>
    internal FileLogSink(string path, Stream stream)
    {
        FilePath = path;
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public string FilePath { get; }

    /// <summary>The sink, or null with the reason when the file cannot be written (a read-only folder, say).</summary>
    public static FileLogSink? TryOpen(string path, out string? problem)
    {
        try
        {
            problem = null;
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e is Storage.UnsafeFileException u ? u.About(path) : e.Message;
            return null;
        }
    }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
            // The last flush failed (a full disk): nothing more to save.
        }
    }
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(LogLevel level, string message) => _entries.Add(new LogEntry(level, message));

    public IEnumerable<string> Messages(LogLevel level) =>
        _entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string message) => _entries.Any(e => e.Message == message);

    public int Count(string message) => _entries.Count(e => e.Message == message);

    public void Clear() => _entries.Clear();
}
