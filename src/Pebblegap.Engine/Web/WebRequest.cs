using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Web;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// One HTTP request on the shared client. Send it and yield the wait from a routine; the routine resumes on
/// the main thread in a later frame once the transfer is done. The transport never calls back by itself, so a
/// routine that has ended (its object deactivated or destroyed) simply never sees the answer.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HashSet<string> s_contentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Length", "Content-Encoding", "Content-Language", "Content-Location",
        "Content-MD5", "Content-Range", "Content-Disposition", "Expires", "Last-Modified", "Allow",
    };

    /// <summary>
    /// The most bytes of an answer that are read, counted after unpacking: the service's answers are small JSON
    /// objects, and a longer body (a runaway or hostile service, an endless stream) fails the request unread.
    /// </summary>
    public const int MaxResponseBytes = 64 * 1024;

    private const int MaxReasonLength = 80;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private Task<Outcome>? _transfer;
    private Outcome? _immediate;
    private bool _disposed;

    public WebRequest(string url, string method)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; set; }

    /// <summary>The body, sent exactly as given.</summary>
    public byte[]? UploadBody { get; set; }

    /// <summary>
    /// For a file rather than a JSON answer (a replay): the body is kept as bytes (<see cref="ResponseBytes"/>, the
    /// text left empty), and at most this many are read; 0 (the default) reads text up to <see cref="MaxResponseBytes"/>.
    /// Set before <see cref="Send"/>.
    /// </summary>
    public int BinaryLimit { get; set; }

    /// <summary>Sets a header (replacing an earlier value of the same name); content headers go on the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_transfer != null || _immediate != null) throw new InvalidOperationException("The request has already been sent.");
        for (int i = 0; i < _headers.Count; i++)
        {
            if (!string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            _headers[i] = new(name, value);
            return;
        }
        _headers.Add(new(name, value));
    }

    public bool IsDone => Current is not null;
    public WebResult Result => Current?.Result ?? WebResult.InProgress;

    /// <summary>The HTTP status; 0 when no response came.</summary>
    public long StatusCode => Current?.StatusCode ?? 0;

    /// <summary>Why the request failed, e.g. "HTTP/1.1 500 Internal Server Error" or the socket's error; null on success.</summary>
    public string? Error => Current?.Error;

    /// <summary>The response body as text ("" when none, or when it was longer than <see cref="MaxResponseBytes"/>), also for error statuses.</summary>
    public string ResponseText => Current?.Body ?? "";

    /// <summary>The body's bytes, with <see cref="BinaryLimit"/> set; empty otherwise.</summary>
    public byte[] ResponseBytes => Current?.Bytes ?? Array.Empty<byte>();

    private Outcome? Current => _immediate ?? (_transfer is { IsCompleted: true } t ? t.Result : null);

    /// <summary>Starts the transfer; yield the returned wait from a routine.</summary>
    public Wait Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_transfer != null || _immediate != null) throw new InvalidOperationException("The request has already been sent.");
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or FormatException or InvalidOperationException)
        {
            _immediate = new Outcome(WebResult.ConnectionError, 0, e.Message, "");
            return Wait.NextFrame;
        }
        var client = WebTransport.Client;
        var timeout = WebTransport.Timeout;
        WebTransport.Opened();
        int binary = BinaryLimit;
        WebTransport.TransferStarted();
        _transfer = Task.Run(async () =>
        {
            try
            {
                return await Transfer(client, message, timeout, binary, _cancel.Token);
            }
            finally
            {
                WebTransport.TransferEnded();
            }
        });
        return Wait.ForTask(_transfer);
    }

    private HttpRequestMessage BuildMessage()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UriFormatException($"'{Url}' is not an http or https address.");
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        bool wantsContent = UploadBody != null;
        for (int i = 0; i < _headers.Count; i++)
            if (s_contentHeaders.Contains(_headers[i].Key)) wantsContent = true;
        if (wantsContent) message.Content = new ByteArrayContent(UploadBody ?? Array.Empty<byte>());
        for (int i = 0; i < _headers.Count; i++)
        {
            var (name, value) = (_headers[i].Key, _headers[i].Value);
            // The client is strict about which collection a header belongs to.
            if (s_contentHeaders.Contains(name))
            {
                if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase)) continue; // from the body
                message.Content!.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new FormatException($"The header '{name}' cannot be sent.");
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
                throw new FormatException($"The header '{name}' cannot be sent.");
        }
        return message;
    }

    private static async Task<Outcome> Transfer(HttpClient client, HttpRequestMessage message, TimeSpan timeout, int binary, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeout != System.Threading.Timeout.InfiniteTimeSpan) deadline.CancelAfter(timeout);
        try
        {
            using (message)
            using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false))
            {
                long status = (long)response.StatusCode;
                // An error status, or a redirect that is not followed, is the service failing to answer.
                string? error = null;
                if (status >= 300)
                {
                    string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + StatusReason(response.ReasonPhrase);
                    error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status}{reason}";
                }
                int limit = binary > 0 ? binary : MaxResponseBytes;
                var bytes = await ReadCapped(response.Content, limit, deadline.Token).ConfigureAwait(false);
                if (bytes == null)
                {
                    string tooLong = $"the answer is longer than {limit} bytes; dropped unread";
                    return new Outcome(WebResult.ProtocolError, status, error == null ? tooLong : error + " (" + tooLong + ")", "");
                }
                var result = error == null ? WebResult.Success : WebResult.ProtocolError;
                // An error's body is the service's reason, as text, either way.
                if (binary > 0 && error == null) return new Outcome(result, status, error, "", bytes);
                return new Outcome(result, status, error, DecodeText(response.Content, bytes));
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new Outcome(WebResult.ConnectionError, 0, "Request aborted", "");
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebResult.ConnectionError, 0, "Request timeout", "");
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebResult.ConnectionError, 0, Describe(e), "");
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException or InvalidDataException)
        {
            return new Outcome(WebResult.ConnectionError, 0, Describe(e), "");
        }
    }

    /// <summary>
    /// The body, or null once it passes the limit. The stream is already unpacked (gzip, deflate, brotli), so the
    /// cap counts what would be decoded, and nothing past it is ever kept.
    /// </summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, int limit, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[Math.Min(limit + 1, (int)(content.Headers.ContentLength ?? 8 * 1024) + 1)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > limit) return null;
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }
            int read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
            if (length > limit) return null;
        }
        return buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>The declared charset if the runtime knows it, else UTF-8 (a byte order mark wins, as it does for the client).</summary>
    private static string DecodeText(HttpContent content, ReadOnlySpan<byte> bytes)
    {
        var encoding = Encoding.UTF8;
        string? charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // An unknown charset: read it as UTF-8, as the client did.
            }
        }
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.StartsWith(Encoding.Unicode.Preamble)) return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.StartsWith(Encoding.BigEndianUnicode.Preamble)) return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        return encoding.GetString(bytes);
    }

    /// <summary>A status line's reason comes from the service: at most a short line of printable text.</summary>
    private static string StatusReason(string reason)
    {
        var text = new StringBuilder(Math.Min(reason.Length, MaxReasonLength + 1));
        foreach (char c in reason)
        {
            if (text.Length == MaxReasonLength)
            {
                text.Append('…');
                break;
            }
            text.Append(LogText.NeedsEscape(c) ? '?' : c);
        }
        return text.ToString();
    }

    /// <summary>The innermost socket error says most ("Connection refused", "Name or service not known").</summary>
    private static string Describe(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is SocketException s) return s.Message;
        return e.Message;
    }

    /// <summary>Aborts a transfer still in flight.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_transfer != null) WebTransport.Released();
        try
        {
            _cancel.Cancel();
        }
        finally
        {
            // The transfer holds a token from it until it notices the cancel; dispose once it has.
            if (_transfer == null || _transfer.IsCompleted) _cancel.Dispose();
            else _transfer.ContinueWith(static (_, s) => ((CancellationTokenSource)s!).Dispose(), _cancel, TaskScheduler.Default);
        }
    }

    private sealed record Outcome(WebResult Result, long StatusCode, string? Error, string Body, byte[]? Bytes = null);
}
