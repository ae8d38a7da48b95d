using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>
/// A GET of an http or https address, run on a background task with one shared client. The
/// game polls it from the main thread (<see cref="IsDone"/>), yields it from a routine
/// (<c>yield return request</c> waits until it is done), or listens to <see cref="Completed"/>,
/// which is raised on the main thread. Failures never throw: they end the request with
/// <see cref="Error"/> set ("timed out", "connection refused: …", "HTTP 404", "invalid URL").
/// </summary>
public sealed class HttpRequest : CustomWait, IDisposable
{
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request has its own time limit; the client's would cut all of them alike.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>What the background task found, published in one write so the main thread never sees half of it.</summary>
    sealed record Outcome(bool Succeeded, int StatusCode, string? Error, byte[]? Bytes);

    readonly CancellationTokenSource cancel = new();
    Outcome? outcome; // written once, read through Volatile
    volatile bool disposed;
    string? text;
    Action<HttpRequest>? completed;
    bool completedRaised;

    HttpRequest(string url) { Url = url; }

    public string Url { get; }

    Outcome? Snapshot => Volatile.Read(ref outcome);

    public bool IsDone => Snapshot is not null;
    public bool Succeeded => Snapshot?.Succeeded ?? false;
    /// <summary>The HTTP status, 0 until a response arrived (and for failures without one).</summary>
    public int StatusCode => Snapshot?.StatusCode ?? 0;
    /// <summary>Null while running and on success.</summary>
    public string? Error => Snapshot?.Error;
    /// <summary>The response body (also for an error status); null until done or without a response.</summary>
    public byte[]? Bytes => Snapshot?.Bytes;
    /// <summary>The body as UTF-8 text.</summary>
    public string? Text
    {
        get
        {
            var b = Bytes;
            if (b is null) return null;
            return text ??= Encoding.UTF8.GetString(b);
        }
    }

    /// <summary>Keeps a routine waiting while the request runs.</summary>
    public override bool KeepWaiting => !IsDone;

    /// <summary>
    /// Raised once on the main thread at the start of the frame after the request ended; a
    /// handler added after that is called at once. Not raised for a disposed request.
    /// </summary>
    public event Action<HttpRequest>? Completed
    {
        add
        {
            if (value is null) return;
            bool callNow;
            lock (cancel) { callNow = completedRaised; if (!callNow) completed += value; }
            if (callNow && !disposed) Safe(value);
        }
        remove { lock (cancel) completed -= value; }
    }

    /// <summary>Starts a GET. Only absolute http and https addresses are fetched; others end at once with "invalid URL".</summary>
    /// <param name="timeoutSeconds">For the whole exchange, body included; 0 or less waits without limit.</param>
    public static HttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null, float timeoutSeconds = 30f)
    {
        var request = new HttpRequest(url ?? "");
        if (!App.IsWebAddress(url, out var uri))
        {
            Log.Warning($"HTTP GET refused '{url}': not an absolute http or https address");
            request.Finish(new Outcome(false, 0, "invalid URL", null));
            return request;
        }
        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(HttpMethod.Get, uri);
            if (headers is not null)
                foreach (var (name, value) in headers)
                    if (!message.Headers.TryAddWithoutValidation(name, value))
                        throw new FormatException($"invalid header '{name}'");
        }
        catch (FormatException e)
        {
            Log.Warning($"HTTP GET {uri}: {e.Message}");
            request.Finish(new Outcome(false, 0, e.Message, null));
            return request;
        }
        if (timeoutSeconds > 0) request.cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        _ = Task.Run(() => request.Run(message));
        return request;
    }

    async Task Run(HttpRequestMessage message)
    {
        Outcome result;
        try
        {
            using (message)
            using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false))
            {
                var body = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                result = response.IsSuccessStatusCode
                    ? new Outcome(true, status, null, body)
                    : new Outcome(false, status, $"HTTP {status}", body);
            }
        }
        catch (OperationCanceledException) when (disposed)
        {
            result = new Outcome(false, 0, "aborted", null);
        }
        catch (OperationCanceledException)
        {
            result = new Outcome(false, 0, "timed out", null);
        }
        catch (HttpRequestException e)
        {
            result = new Outcome(false, e.StatusCode is { } s ? (int)s : 0, Describe(e), null);
        }
        catch (Exception e)
        {
            result = new Outcome(false, 0, e.Message, null);
        }
        finally { cancel.Dispose(); }
        if (result.Error is not null && !disposed) Log.Warning($"HTTP GET {Url} failed: {result.Error}");
        Finish(result);
    }

    static string Describe(HttpRequestException e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => $"connection refused: {e.Message}",
                    SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => $"host not found: {e.Message}",
                    SocketError.NetworkUnreachable or SocketError.HostUnreachable => $"network unreachable: {e.Message}",
                    _ => e.Message,
                };
            }
        }
        return e.Message;
    }

    void Finish(Outcome result)
    {
        if (Interlocked.CompareExchange(ref outcome, result, null) is not null) return;
        if (disposed) return;
        if (Runtime.TryGetCurrent(out var rt)) rt.Post(RaiseCompleted);
        else RaiseCompleted();
    }

    void RaiseCompleted()
    {
        Action<HttpRequest>? handlers;
        lock (cancel)
        {
            if (completedRaised) return;
            completedRaised = true;
            handlers = completed;
            completed = null;
        }
        if (handlers is null || disposed) return;
        foreach (var h in handlers.GetInvocationList()) Safe((Action<HttpRequest>)h);
    }

    void Safe(Action<HttpRequest> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e, $"HTTP GET {Url} completion handler"); }
    }

    /// <summary>Cancels a running request (it ends with Error "aborted") and releases it.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
        Finish(new Outcome(false, 0, "aborted", null));
    }
}
