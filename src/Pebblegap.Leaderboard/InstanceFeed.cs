using System.Globalization;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard;

/// <summary>
/// One instance's side of the change feed: it tells the others what it changed ("top", "board") and hears what they
/// did (a change to the top, a best verified, a job queued), ignoring its own. What it hears is handed on in order
/// on one task, so a burst of changes costs one re-read, not one each.
/// </summary>
public sealed class InstanceFeed : IAsyncDisposable
{
    private readonly IChangeFeed _feed;
    private readonly string _self;
    private readonly Action<string> _warn;
    private readonly CancellationTokenSource _stop = new();
    private readonly System.Threading.Channels.Channel<string> _heard = System.Threading.Channels.Channel.CreateBounded<string>(
        new System.Threading.Channels.BoundedChannelOptions(10_000) { SingleReader = true, FullMode = System.Threading.Channels.BoundedChannelFullMode.DropOldest });
    private Task? _listener, _handler;

    public InstanceFeed(IChangeFeed feed, string self, Action<string> warn)
    {
        _feed = feed;
        _self = self;
        _warn = warn;
    }

    /// <summary>Notifications heard from other instances so far (for the figures and tests).</summary>
    public long Heard;

    /// <summary>Tells the others; a failure is logged, never thrown (the poll catches them up).</summary>
    public void Send(string kind, string args = "")
    {
        string payload = args.Length == 0 ? kind + " " + _self : kind + " " + _self + " " + args;
        _ = Task.Run(async () =>
        {
            try { await _feed.NotifyAsync(payload, _stop.Token); }
            catch (Exception error) when (!_stop.IsCancellationRequested) { _warn("telling other instances of a change failed: " + error.Message); }
            catch (OperationCanceledException) { }
        });
    }

    /// <summary>Starts listening; handle gets the kind and its arguments of each notification from another instance, and "resync" after each (re)connect.</summary>
    public void Start(Func<string, string[], Task> handle)
    {
        _listener = Task.Run(() => _feed.ListenAsync(payload => _heard.Writer.TryWrite(payload), _warn, _stop.Token));
        _handler = Task.Run(async () =>
        {
            var reader = _heard.Reader;
            try
            {
                while (await reader.WaitToReadAsync(_stop.Token))
                {
                    // Everything heard so far, the top re-read once for the lot.
                    var kinds = new List<(string Kind, string[] Args)>();
                    while (reader.TryRead(out var payload))
                    {
                        var parts = payload.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length == 0) continue;
                        if (parts[0] != "resync" && (parts.Length < 2 || parts[1] == _self)) continue;
                        Interlocked.Increment(ref Heard);
                        kinds.Add((parts[0], parts.Length > 2 ? parts[2..] : Array.Empty<string>()));
                    }
                    bool topDone = false;
                    foreach (var (kind, args) in kinds)
                    {
                        // "top" and "resync" are the same re-read: once per batch is enough.
                        if (kind is "top" && topDone) continue;
                        try
                        {
                            await handle(kind, args);
                            if (kind is "top" or "resync") topDone = true;
                        }
                        catch (Exception error) when (error is not OperationCanceledException)
                        {
                            _warn("acting on another instance's change (" + kind + ") failed: " + error.Message);
                        }
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
    }

    public static bool TryId(string[] args, int at, out long value) =>
        long.TryParse(at < args.Length ? args[at] : "", NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        foreach (var task in new[] { _listener, _handler })
        {
            if (task == null) continue;
            try { await task.WaitAsync(TimeSpan.FromSeconds(5)); }
            catch (Exception) { /* stopping */ }
        }
        _stop.Dispose();
    }
}
