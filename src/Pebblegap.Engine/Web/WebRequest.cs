using System.Net.Http;
using System.Net.Sockets;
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

    /// <summary>The response body as text ("" when none), also for error statuses.</summary>
    public string ResponseText => Current?.Body ?? "";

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
        _transfer = Task.Run(() => Transfer(client, message, timeout, _cancel.Token));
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

    private static async Task<Outcome> Transfer(HttpClient client, HttpRequestMessage message, TimeSpan timeout, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeout != System.Threading.Timeout.InfiniteTimeSpan) deadline.CancelAfter(timeout);
        try
        {
            using (message)
            using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, deadline.Token).ConfigureAwait(false))
            {
                string body = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
                long status = (long)response.StatusCode;
                // An error status, or a redirect that is not followed, is the service failing to answer.
                if (status >= 300)
                {
                    string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                    string error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status}{reason}";
                    return new Outcome(WebResult.ProtocolError, status, error, body);
                }
                return new Outcome(WebResult.Success, status, null, body);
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
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            return new Outcome(WebResult.ConnectionError, 0, Describe(e), "");
        }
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

    private sealed record Outcome(WebResult Result, long StatusCode, string? Error, string Body);
}
