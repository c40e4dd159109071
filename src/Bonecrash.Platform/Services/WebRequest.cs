using System.Net;
using System.Net.Http.Headers;

namespace Bonecrash.Platform;

/// <summary>
/// One asynchronous HTTP GET. It runs off the main thread and never blocks a frame: game code waits for
/// <see cref="IsDone"/> in a timed sequence (<c>yield return new WaitUntil(() =&gt; request.IsDone)</c>), which resumes
/// on the main thread, and reads the result there. The whole exchange — connection, headers and body — must finish
/// within the timeout; the body may not exceed its byte cap; redirects are not followed (a 3xx is an HTTP error), so
/// a request never ends up on another host than the one it was sent to. Failures are reported, never thrown.
/// </summary>
public sealed class WebRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The connection pool, made by the first request: a run that sends none (no server set, or only refused
    /// addresses) never loads the HTTP stack (3 MB resident).
    /// </summary>
    static class Transport
    {
        public static readonly HttpClient Client = new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = DefaultTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request carries its own deadline
        };
    }

    volatile bool _done;
    public string Url { get; }
    /// <summary>The request has ended, with or without success.</summary>
    public bool IsDone => _done;
    /// <summary>Why it failed (network, HTTP status, size, time); empty on success.</summary>
    public string Error { get; private set; } = "";
    public bool Succeeded => _done && Error.Length == 0;
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The body's bytes (empty on failure).</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>The body as UTF-8 text.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    WebRequest(string url) => Url = url;

    /// <summary>
    /// Starts a GET. <paramref name="headers"/> are sent as they are ("Content-Type" included, as some servers expect
    /// it on a GET); <paramref name="maxBytes"/> caps the body.
    /// </summary>
    public static WebRequest Get(string url, long maxBytes, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null)
    {
        var request = new WebRequest(url);
        if (!DeploymentSettings.IsHttpAddress(url))
        {
            request.Finish(0, Array.Empty<byte>(), "not an http(s) address");
            return request;
        }
        var headerList = headers?.ToList() ?? new List<KeyValuePair<string, string>>();
        _ = Task.Run(() => request.RunAsync(headerList, maxBytes, timeout ?? DefaultTimeout));
        return request;
    }

    async Task RunAsync(List<KeyValuePair<string, string>> headers, long maxBytes, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, Url);
            foreach (var (name, value) in headers)
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    message.Content = new ByteArrayContent(Array.Empty<byte>());
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                }
                else message.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await Transport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status < 200 || status > 299)
            {
                Finish(status, Array.Empty<byte>(), $"HTTP {status}");
                return;
            }
            if (response.Content.Headers.ContentLength is long announced && announced > maxBytes)
            {
                Finish(status, Array.Empty<byte>(), $"the body ({announced} bytes) is larger than {maxBytes} bytes");
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                int n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (body.Length + n > maxBytes)
                {
                    Finish(status, Array.Empty<byte>(), $"the body is larger than {maxBytes} bytes");
                    return;
                }
                body.Write(buffer, 0, n);
            }
            Finish(status, body.ToArray(), "");
        }
        catch (OperationCanceledException)
        {
            Finish(StatusCode, Array.Empty<byte>(), $"no complete answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception ex)
        {
            Finish(StatusCode, Array.Empty<byte>(), ex.GetBaseException().Message);
        }
    }

    void Finish(int status, byte[] bytes, string error)
    {
        StatusCode = status;
        Bytes = bytes;
        Error = error;
        _done = true;
    }
}
