/*
 * Tests HttpRequest over real sockets against LocalServer, a small server on the loopback address,
 * so no outside network is needed. The server accepts and answers on pool threads, while the test
 * thread steps engine frames through WaitFor until the request reports that it is done. The tests
 * cover success, error status, timeout, refused connection, bad addresses, waiting in a routine
 * and cancelling. The last one covers Network.Reachability, whose static override Dispose clears.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>
/// A plain-http server on 127.0.0.1 that answers by path: "/echo" returns the X-Test header,
/// "/missing" a 404, "/silent" accepts and never answers.
/// </summary>
sealed class LocalServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is read back after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Connections to "/silent", kept open until Dispose. Pool threads add to the list, hence the
    /// lock.
    /// </summary>
    readonly List<TcpClient> held = new();

    public LocalServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        try
        {
            var stream = c.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // The request head may come in several reads, so collect until the blank line that
            // ends it. Zero bytes means the client has closed.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var lines = head.ToString().Split("\r\n");
            var path = lines[0].Split(' ')[1];
            string Header(string name) => lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals(name, StringComparison.OrdinalIgnoreCase)).Select(p => p[1].Trim()).FirstOrDefault() ?? "";

            // Returns without closing, so the client sees an open connection and no answer.
            if (path == "/silent") { lock (held) held.Add(c); return; }
            var (status, body) = path switch
            {
                "/echo" => ("200 OK", "echo:" + Header("X-Test")),
                _ => ("404 Not Found", "nope"),
            };
            var bytes = Encoding.UTF8.GetBytes(body);
            // The length is in bytes, not characters. Each connection serves one request and is
            // then closed, as the header announces.
            var reply = $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), stop.Token);
            await stream.WriteAsync(bytes, stop.Token);
            await stream.FlushAsync(stop.Token);
            c.Close();
        }
        catch (Exception) { c.Close(); }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Close();
    }
}

public class HttpRequestTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    readonly LocalServer server = new();

    public void Dispose()
    {
        server.Dispose();
        content.Dispose();
        Network.OverrideReachability = null;
    }

    /// <summary>Steps frames until the condition holds or a few seconds of real time have passed.</summary>
    static bool WaitFor(TestDriver d, Func<bool> condition, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Frames have to be stepped because completion is delivered on the main thread; the
            // short sleep gives the server time to work.
            d.Frames(1);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void A_get_returns_the_body_and_sends_the_headers()
    {
        using var d = content.Driver().Boot();
        using var r = HttpRequest.Get(server.Url("/echo"), new Dictionary<string, string> { ["X-Test"] = "moon-42" });
        Assert.False(r.IsDone);
        Assert.True(WaitFor(d, () => r.IsDone));
        Assert.True(r.Succeeded, r.Error);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("echo:moon-42", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("echo:moon-42"), r.Bytes);
    }

    [Fact]
    public void An_error_status_fails_with_its_number_and_keeps_the_body()
    {
        using var d = content.Driver().Boot();
        using var r = HttpRequest.Get(server.Url("/missing"));
        Assert.True(WaitFor(d, () => r.IsDone));
        Assert.False(r.Succeeded);
        Assert.Equal(404, r.StatusCode);
        Assert.Equal("HTTP 404", r.Error);
        Assert.Equal("nope", r.Text);
        Assert.True(d.Logged("HTTP 404"));
    }

    [Fact]
    public void A_silent_server_times_out()
    {
        using var d = content.Driver().Boot();
        using var r = HttpRequest.Get(server.Url("/silent"), timeoutSeconds: 0.5f);
        var clock = Stopwatch.StartNew();
        Assert.True(WaitFor(d, () => r.IsDone));
        Assert.Equal("timed out", r.Error);
        Assert.False(r.Succeeded);
        // No response arrived, so there is no status to report.
        Assert.Equal(0, r.StatusCode);
        // The lower bound shows that the 0.5 s timeout was really waited for; the upper one leaves
        // room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.3, 4);
    }

    [Fact]
    public void A_port_nobody_listens_on_refuses_the_connection()
    {
        // Opening a listener and stopping it again yields a port number that nothing is listening
        // on.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var d = content.Driver().Boot();
        using var r = HttpRequest.Get($"http://127.0.0.1:{port}/");
        Assert.True(WaitFor(d, () => r.IsDone));
        Assert.False(r.Succeeded);
        Assert.StartsWith("connection refused: ", r.Error);
        // Without a response there is no body at all, unlike a 404, which keeps its text.
        Assert.Null(r.Bytes);
    }

    /// <summary>
    /// Two other schemes, an address without a scheme, plain words and an empty string: each is
    /// refused before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///somewhere/file.txt")]
    [InlineData("127.0.0.1/echo")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_absolute_http_addresses_are_fetched(string url)
    {
        using var d = content.Driver().Boot();
        using var r = HttpRequest.Get(url);
        Assert.True(r.IsDone); // at once, no task started
        Assert.Equal("invalid URL", r.Error);
        Assert.False(r.Succeeded);
        Assert.Null(r.Text);
    }

    sealed class Fetcher : Behaviour
    {
        public HttpRequest? Request;
        public string? Seen;
        public int SeenFrame = -1;
        public IEnumerator Fetch(string url)
        {
            // Set before the first yield, which StartRoutine runs up to, so the test can use
            // Request straight away.
            Request = HttpRequest.Get(url, new Dictionary<string, string> { ["X-Test"] = "routine" });
            yield return Request;
            Seen = Request.Text;
            SeenFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_waits_for_the_request_and_completion_comes_on_the_main_thread()
    {
        using var d = content.Driver().Boot();
        var f = new SceneObject("fetcher").AddComponent<Fetcher>();
        var routine = f.StartRoutine(f.Fetch(server.Url("/echo")));
        int mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        f.Request!.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.Null(f.Seen);

        // Waits for both, as the routine and the event need not finish at the same moment.
        Assert.True(WaitFor(d, () => routine.IsDone && completedOn is not null));
        Assert.Equal("echo:routine", f.Seen);
        Assert.Equal(mainThread, completedOn);

        int late = 0;
        f.Request.Completed += _ => late++; // a listener after the fact is told at once
        Assert.Equal(1, late);
        f.Request.Dispose();
    }

    [Fact]
    public void Dispose_cancels_a_running_request_without_completion()
    {
        using var d = content.Driver().Boot();
        // The timeout is far longer than the test, so only Dispose can end this request.
        var r = HttpRequest.Get(server.Url("/silent"), timeoutSeconds: 10);
        bool completed = false;
        r.Completed += _ => completed = true;
        Assert.False(r.IsDone);
        r.Dispose();
        Assert.True(r.IsDone);
        Assert.Equal("aborted", r.Error);
        // Gives a completion that was already queued the chance to arrive wrongly.
        d.Frames(3);
        Assert.False(completed);
        Assert.False(d.Logged("failed: aborted"));
    }

    [Fact]
    public void Reachability_can_be_forced_and_otherwise_reads_the_machine()
    {
        using var d = content.Driver().Boot();
        // The unforced value depends on the machine, so only its being a defined member can be
        // checked.
        Assert.True(Enum.IsDefined(Network.Reachability));
        foreach (var forced in Enum.GetValues<NetworkReachability>())
        {
            Network.OverrideReachability = forced;
            Assert.Equal(forced, Network.Reachability);
            Assert.Equal(forced, App.InternetReachability);
        }
    }
}
