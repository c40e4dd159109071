/*
 * Answers HTTP requests over a raw TCP socket on a port the system picks, so a client under test
 * talks to a real connection. The constructor starts listening and runs AcceptLoop in the
 * background, which hands each connection to its own Serve task. Serve reads the request head,
 * records path and headers under a lock, asks the answer function for a Reply and writes it, after
 * which the connection closes. The Reply decides whether the length is announced, whether bytes
 * trickle out and whether the body is repeated. Dispose cancels the token that the tasks share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bonecrash.Tests.Support;

/// <summary>What the test server answers to one path.</summary>
public sealed record Reply(int Status, byte[] Body, bool AnnounceLength = true, TimeSpan? PerByte = null, long RepeatTo = 0)
{
    public static Reply Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));
    public static Reply Bytes(byte[] body) => new(200, body);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the promotion feed's tests: fixed answers by path, recorded requests.
/// It serves a bounded number of connections, each within a time limit, and stops when disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Counts connections accepted over the server's whole life, not those open at once; as every
    /// answer closes its connection, each request uses one up.
    /// </summary>
    const int MaxConnections = 64;
    static readonly TimeSpan ConnectionLimit = TimeSpan.FromSeconds(20);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Called from thread-pool tasks, possibly several at once; null becomes a 404.
    /// </summary>
    readonly Func<string, Reply?> _answer;
    readonly Task _loop;
    readonly List<(string Path, Dictionary<string, string> Headers)> _requests = new();

    public string BaseAddress { get; }

    public LoopbackServer(Func<string, Reply?> answer)
    {
        _answer = answer;
        _listener.Start();
        // The port was requested as 0, so the real number can be read only after Start.
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _loop = Task.Run(AcceptLoop);
    }

    public LoopbackServer(Dictionary<string, Reply> answers) : this(path => answers.TryGetValue(path, out var r) ? r : null) { }

    /// <summary>Paths requested so far, in order.</summary>
    public List<string> Paths { get { lock (_requests) return _requests.Select(r => r.Path).ToList(); } }

    /// <summary>
    /// Gives the headers of the first request for that path, or null when there was none, because
    /// the default tuple holds a null dictionary.
    /// </summary>
    public Dictionary<string, string>? HeadersOf(string path)
    {
        lock (_requests) return _requests.FirstOrDefault(r => r.Path == path).Headers;
    }

    async Task AcceptLoop()
    {
        var open = new List<Task>();
        try
        {
            for (int n = 0; n < MaxConnections && !_stop.IsCancellationRequested; n++)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                open.Add(Task.Run(() => Serve(client)));
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        // Gives open connections five seconds to end; the empty continuation swallows a timeout or
        // fault, so the loop task itself still completes.
        await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        // Ends the connection at whichever comes first, Dispose or the time limit.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(ConnectionLimit);
        var token = limit.Token;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream, token);
            if (head == null) return;
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            if (parts.Length < 2) return;
            // The path keeps its query: "GET /feed?x=1 HTTP/1.1" gives "/feed?x=1", and answers
            // must be keyed the same way.
            var path = parts[1];
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int c = line.IndexOf(':');
                // Splits at the first colon only, so a Host value keeps its port; a repeated
                // header keeps its last value.
                if (c > 0) headers[line[..c].Trim()] = line[(c + 1)..].Trim();
            }
            lock (_requests) _requests.Add((path, headers));
            var reply = _answer(path) ?? Reply.Text("not here", 404);
            long total = reply.RepeatTo > 0 ? reply.RepeatTo : reply.Body.Length;
            var sb = new StringBuilder();
            sb.Append($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Status")}\r\n");
            sb.Append("Connection: close\r\n");
            // Without this header the client learns the end of the body only from the connection
            // closing.
            if (reply.AnnounceLength) sb.Append($"Content-Length: {total}\r\n");
            sb.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), token);
            if (reply.PerByte is { } delay)
            {
                for (long i = 0; i < total; i++)
                {
                    // The index wraps around the body: with 3 bytes, i = 4 sends byte 1 again.
                    await stream.WriteAsync(reply.Body.AsMemory((int)(i % reply.Body.Length), 1), token);
                    await stream.FlushAsync(token);
                    await Task.Delay(delay, token);
                }
            }
            else if (reply.RepeatTo > 0)
            {
                // The last piece is cut to fit: 3 bytes repeated to 8 go out as 3, 3 and 2.
                for (long sent = 0; sent < total; sent += reply.Body.Length)
                    await stream.WriteAsync(reply.Body.AsMemory(0, (int)Math.Min(reply.Body.Length, total - sent)), token);
            }
            else await stream.WriteAsync(reply.Body, token);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Returns the text before the blank line, or null when the client closes early or 8192 bytes
    /// arrive without one. The whole buffer is searched after each read, since the blank line may
    /// be split between two reads.
    /// </summary>
    static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[8192];
        int used = 0;
        while (used < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(used), token);
            if (n == 0) return null;
            used += n;
            var text = Encoding.ASCII.GetString(buffer, 0, used);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..end];
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Waits slightly longer than the five seconds the loop allows its open connections.
        _loop.Wait(TimeSpan.FromSeconds(6));
    }
}
