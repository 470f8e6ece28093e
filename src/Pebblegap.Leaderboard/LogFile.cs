using System.Globalization;
using System.Text;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Leaderboard;

/// <summary>
/// The log as a file, for hosts without a journal: one line at a time, and when the file would pass its size it
/// becomes FILE.1 (FILE.1 becomes FILE.2, and so on; the oldest kept is dropped), so the log never holds more than
/// (kept + 1) times the size. Files are the service's own, readable by it alone, and never opened through a link.
/// A failing write (a full disk) loses its line, never the service; the count lost is written once writes work again.
/// </summary>
public sealed class LogFile : TextWriter
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _kept;
    private readonly object _lock = new();
    private readonly System.Buffers.ArrayBufferWriter<byte> _pending = new(64 * 1024 + 4096);
    private FileStream? _stream;
    private long _length, _lost;
    private int _pendingLines;
    private bool _broken;
    private string? _lostWhy;

    /// <summary>Opens (or creates) the file to append to; throws when it cannot be used at all, so the start says why.</summary>
    public LogFile(string path, long maxBytes, int kept)
    {
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), "a log file holds at least 1 KiB");
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _kept = Math.Max(0, kept);
        string? folder = Path.GetDirectoryName(_path);
        if (folder != null && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Open();
    }

    public override Encoding Encoding => Utf8;

    /// <summary>The file being written and the rotated ones, newest first (for the tests and the README).</summary>
    public IEnumerable<string> Files => new[] { _path }.Concat(Enumerable.Range(1, _kept).Select(Rotated));

    private string Rotated(int n) => _path + "." + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the file to append to (rotating first a file already full); throws when it cannot.</summary>
    private void Open()
    {
        var stream = SafeFile.OpenAppend(_path);
        long length = stream.Length;
        if (length >= _maxBytes)
        {
            stream.Dispose();
            RotateFiles();
            stream = SafeFile.OpenAppend(_path);
            length = stream.Length;
        }
        else if (_broken && length > 0)
        {
            // A write cut off part way left half a line: it goes, so every line in the file is whole.
            length = LastLineEnd(length);
            RandomAccess.SetLength(stream.SafeFileHandle, length);
        }
        _broken = false;
        _stream = stream;
        _length = length;
    }

    /// <summary>Where the last whole line ends; a tail of 64 KiB with no line end is kept as it is.</summary>
    private long LastLineEnd(long length)
    {
        using var read = SafeFile.OpenRead(_path, long.MaxValue);
        if (read == null) return 0;
        var tail = new byte[(int)Math.Min(length, 64 * 1024)];
        read.Seek(length - tail.Length, SeekOrigin.Begin);
        read.ReadExactly(tail);
        int end = Array.LastIndexOf(tail, (byte)'\n');
        if (end >= 0) return length - tail.Length + end + 1;
        return tail.Length == length ? 0 : length;
    }

    private void RotateFiles()
    {
        if (_kept == 0)
        {
            File.Delete(_path);
            return;
        }
        File.Delete(Rotated(_kept));
        for (int n = _kept - 1; n >= 1; n--)
            if (File.Exists(Rotated(n))) File.Move(Rotated(n), Rotated(n + 1));
        File.Move(_path, Rotated(1));
    }

    public override void WriteLine(string? value) => Line(value ?? "");

    public override void Write(string? value)
    {
        // Every caller writes whole lines; a bare text is taken as one.
        string line = (value ?? "").TrimEnd('\n');
        if (line.Length > 0) Line(line);
    }

    public override void Write(char value) => Write(value.ToString());

    public override Task WriteLineAsync(string? value)
    {
        Line(value ?? "");
        return Task.CompletedTask;
    }

    public override Task FlushAsync()
    {
        Flush();
        return Task.CompletedTask;
    }

    /// <summary>Writes the lines taken so far in one write; the log's writer calls it after each run of lines.</summary>
    public override void Flush()
    {
        lock (_lock) WritePending();
    }

    private void Line(string text)
    {
        lock (_lock)
        {
            if (_lost > 0 && _pendingLines == 0)
            {
                string note = "{\"level\":\"warning\",\"message\":\"" + _lost.ToString(CultureInfo.InvariantCulture) +
                              " log lines were lost: " + _lostWhy + "\"}";
                _lost = 0;
                Take(note);
            }
            Take(text);
            if (_pending.WrittenCount >= 64 * 1024) WritePending();
        }
    }

    private void Take(string text)
    {
        int bytes = Utf8.GetByteCount(text) + 1;
        // The file rotates on a line's edge: what is pending goes to the current file first.
        if (_length + _pending.WrittenCount > 0 && _length + _pending.WrittenCount + bytes > _maxBytes)
        {
            WritePending();
            if (_length > 0) Rotate();
        }
        var span = _pending.GetSpan(bytes);
        Utf8.GetBytes(text, span);
        span[bytes - 1] = (byte)'\n';
        _pending.Advance(bytes);
        _pendingLines++;
    }

    private void WritePending()
    {
        if (_pending.WrittenCount == 0) return;
        try
        {
            if (_stream == null) Open();
            _stream!.Write(_pending.WrittenSpan);
            _stream.Flush();
            _length += _pending.WrittenCount;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _lost += _pendingLines;
            _lostWhy = error.GetType().Name + ": " + error.Message.Replace('"', '\'').Replace('\\', '/');
            // A failed stream may hold part of the lines; the next write starts on a fresh handle, on a fresh line.
            try { _stream?.Dispose(); } catch (IOException) { }
            _stream = null;
            _broken = true;
        }
        finally
        {
            _pending.Clear();
            _pendingLines = 0;
        }
    }

    private void Rotate()
    {
        try { _stream?.Dispose(); } catch (IOException) { }
        _stream = null;
        // The next write opens the new file; a rotation that failed is tried again there.
        try
        {
            RotateFiles();
            _length = 0;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _broken = true;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            lock (_lock)
            {
                WritePending();
                try { _stream?.Dispose(); } catch (IOException) { }
                _stream = null;
            }
        base.Dispose(disposing);
    }
}
