using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;

namespace Pebblegap.Leaderboard;

/// <summary>
/// One JSON line per request: time, method, path, status, milliseconds, client address and, for a game call
/// that named a known user, their public id. Never a body, a query string or a header, so never a secret.
/// Lines queue up and a background task writes them, so a slow console does not slow the answers.
/// </summary>
public sealed class RequestLog : IAsyncDisposable
{
    public const string UserItem = "pebblegap.user";

    private readonly TextWriter _output;
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(100_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });
    private readonly Task _writer;
    private readonly TimeProvider _time;
    private long _dropped;
    private readonly bool _ownsOutput;

    /// <summary>The log the options ask for: to output, or to the --log-file (which it then owns).</summary>
    public static RequestLog For(ServiceOptions options, TextWriter output, TimeProvider time) => options.LogFile == null
        ? new RequestLog(output, time)
        : new RequestLog(new LogFile(options.LogFile, options.LogFileMegabytes * 1024L * 1024, options.LogFilesKept), time, ownsOutput: true);

    /// <summary>Lines go to output; with ownsOutput it is disposed with the log (a log file).</summary>
    public RequestLog(TextWriter output, TimeProvider time, bool ownsOutput = false)
    {
        _output = output;
        _ownsOutput = ownsOutput;
        _time = time;
        _writer = Task.Run(WriteAsync);
    }

    public void Request(HttpContext context, long startTimestamp)
    {
        double ms = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        var path = context.Request.Path.Value ?? "";
        if (path.Length > 200) path = path[..200] + "…";
        string method = context.Request.Method.Length > 16 ? context.Request.Method[..16] : context.Request.Method;
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        // One string per line, formatted on the stack: this runs for every request.
        string line = context.Items.TryGetValue(UserItem, out var user) && user is long id
            ? string.Create(CultureInfo.InvariantCulture, stackalloc char[320],
                $"{{\"time\":\"{_time.GetUtcNow().UtcDateTime:yyyy-MM-ddTHH:mm:ss.fffZ}\",\"method\":{Quoted(method)},\"path\":{Quoted(path)},\"status\":{context.Response.StatusCode},\"ms\":{ms:0.###},\"address\":\"{address}\",\"user\":{id}}}")
            : string.Create(CultureInfo.InvariantCulture, stackalloc char[320],
                $"{{\"time\":\"{_time.GetUtcNow().UtcDateTime:yyyy-MM-ddTHH:mm:ss.fffZ}\",\"method\":{Quoted(method)},\"path\":{Quoted(path)},\"status\":{context.Response.StatusCode},\"ms\":{ms:0.###},\"address\":\"{address}\"}}");
        Line(line);
    }

    /// <summary>A JSON string; plain text (the usual path) is only wrapped in quotes.</summary>
    private static string Quoted(string value)
    {
        foreach (char c in value)
            if (c < 0x20 || c > 0x7E || c == '"' || c == '\\') return JsonSerializer.Serialize(value);
        return "\"" + value + "\"";
    }

    /// <summary>A line of the service's own (start, stop, a warning): the same JSON form with a "message".</summary>
    public void Message(string level, string message)
    {
        Line("{\"time\":\"" + _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture) +
             "\",\"level\":\"" + level + "\",\"message\":" + Quoted(message) + "}");
    }

    private void Line(string line)
    {
        if (!_lines.Writer.TryWrite(line)) Interlocked.Increment(ref _dropped);
    }

    private async Task WriteAsync()
    {
        var reader = _lines.Reader;
        while (await reader.WaitToReadAsync())
        {
            while (reader.TryRead(out var line)) await _output.WriteLineAsync(line);
            long dropped = Interlocked.Exchange(ref _dropped, 0);
            if (dropped > 0) await _output.WriteLineAsync("{\"level\":\"warning\",\"message\":\"" + dropped + " request lines dropped: the log could not keep up\"}");
            await _output.FlushAsync();
        }
    }

    /// <summary>Waits until every line queued so far is written (tests read the log after a request).</summary>
    public async Task FlushAsync()
    {
        for (int i = 0; i < 200 && _lines.Reader.Count > 0; i++) await Task.Delay(5);
        await Task.Delay(20);
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        try
        {
            await _writer.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        finally
        {
            if (_ownsOutput) await _output.DisposeAsync();
        }
    }
}

/// <summary>
/// The web host's own warnings and errors as lines of the service's log, so they go where it goes (standard output
/// or the --log-file) in the same JSON form, never to a console of their own.
/// </summary>
public sealed class RequestLogProvider(RequestLog log) : Microsoft.Extensions.Logging.ILoggerProvider
{
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(RequestLog log, string category) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Warning;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, Microsoft.Extensions.Logging.EventId id, TState state, Exception? error,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(level)) return;
            string text = category + ": " + formatter(state, error);
            if (error != null) text += " (" + error.GetType().Name + ": " + error.Message + ")";
            log.Message(level >= Microsoft.Extensions.Logging.LogLevel.Error ? "error" : "warning", text);
        }
    }
}
