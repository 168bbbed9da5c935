using System.Net.Http.Headers;
using QuizVault.Engine.Core;
using QuizVault.Engine.Hosting;
using QuizVault.Engine.Tasks;

namespace QuizVault.Engine.Web;

/// <summary>
/// One HTTP request on the engine's shared client. Build it, set headers, upload bytes and a download handler,
/// then <see cref="SendWebRequest"/> and wait on the returned operation. The transfer runs on a worker; the
/// status, the error flags and <see cref="IsDone"/> change on the main thread only, where
/// <see cref="Completed"/> also runs. Redirects are never followed: a 3xx stays a 3xx. After
/// <see cref="Dispose"/> nothing calls back.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const string GET = "GET";
    public const string POST = "POST";
    public const string HEAD = "HEAD";

    // One handler for the whole process: connections are pooled and no redirect is ever followed.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cts;
    private GameEngine? _engine;
    private long _downloaded;
    private bool _sent;
    private bool _finished;
    private bool _disposed;
    private string _url;

    public HttpRequest(string url, string method = GET)
    {
        _url = url ?? "";
        Method = string.IsNullOrEmpty(method) ? GET : method.ToUpperInvariant();
    }

    /// <summary>The address; it may be replaced until the request is sent.</summary>
    public string Url
    {
        get => _url;
        set
        {
            if (_sent) throw new InvalidOperationException("the URL cannot change once the request is sent");
            _url = value ?? "";
        }
    }

    public string Method { get; }

    /// <summary>Bytes sent as the body (not for GET or HEAD).</summary>
    public byte[]? UploadData { get; set; }

    public DownloadHandler? downloadHandler { get; set; }

    /// <summary>The engine's own time-out in seconds; 0 (the default) waits as long as the transfer lasts.</summary>
    public int Timeout { get; set; }

    public long ResponseCode { get; private set; }

    /// <summary>A status of 400 or above arrived.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    /// <summary>No complete answer: the host could not be reached, the connection broke, or the request was aborted.</summary>
    public bool IsNetworkError { get; private set; }

    public string? Error { get; private set; }

    public bool IsDone { get; private set; }

    public bool IsAborted { get; private set; }

    /// <summary>Body bytes received so far (safe to read from the main thread every frame).</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>Runs on the main thread once the request is done (not after an abort or dispose).</summary>
    public event Action<HttpRequest>? Completed;

    public void SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("headers cannot change once the request is sent");
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _requestHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer; the operation keeps a task waiting until the request is done.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(HttpRequest));
        if (_sent) throw new InvalidOperationException("a request is sent once");
        _sent = true;
        _engine = GameEngine.Current;
        var op = new WebRequestOperation(this);
        if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            string error = $"Cannot resolve destination host: invalid URL";
            Post(() => FinishNetworkError(error));
            return op;
        }
        _cts = new CancellationTokenSource();
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var token = _cts.Token;
        var handler = downloadHandler;
        var headers = _requestHeaders.ToArray();
        var upload = UploadData;
        _ = Task.Run(() => TransferAsync(uri, headers, upload, handler, token));
        return op;
    }

    private async Task TransferAsync(Uri uri, KeyValuePair<string, string>[] headers, byte[]? upload, DownloadHandler? handler, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            bool bodyAllowed = Method != GET && Method != HEAD;
            bool wantsContentHeaders = headers.Any(h => IsContentHeader(h.Key));
            if (bodyAllowed && upload != null) message.Content = new ByteArrayContent(upload);
            else if (wantsContentHeaders && Method != HEAD) message.Content = new ByteArrayContent(Array.Empty<byte>());
            foreach (var (name, value) in headers)
            {
                if (IsContentHeader(name))
                {
                    if (message.Content == null) continue;
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else message.Headers.TryAddWithoutValidation(name, value);
            }

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            var got = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Collect(got, response.Headers);
            Collect(got, response.Content.Headers);
            long? length = response.Content.Headers.ContentLength;
            Post(() =>
            {
                ResponseCode = code;
                foreach (var (k, v) in got) _responseHeaders[k] = v;
                if (length is { } n && n >= 0) handler?.MainReceiveContentLength((ulong)n);
            });

            if (handler != null && Method != HEAD)
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                var buffer = new byte[handler.ReadBufferSize];
                while (true)
                {
                    int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                    if (n <= 0) break;
                    Interlocked.Add(ref _downloaded, n);
                    if (handler.TakesOnWorker) handler.WorkerReceive(buffer.AsSpan(0, n));
                    else
                    {
                        var chunk = buffer.AsSpan(0, n).ToArray();
                        Post(() =>
                        {
                            if (!handler.MainReceive(chunk, chunk.Length)) Abort();
                        });
                    }
                }
            }
            Post(() =>
            {
                handler?.MainComplete();
                Finish();
            });
        }
        catch (OperationCanceledException)
        {
            // an abort has finished the request already; otherwise the engine's own time-out ran out
            Post(() => FinishNetworkError("Request timeout"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            string error = e is HttpRequestException { InnerException: { } inner } ? $"{e.Message} ({inner.Message})" : e.Message;
            Post(() => FinishNetworkError(error));
        }
        catch (Exception e)
        {
            string error = e.Message;
            Post(() => FinishNetworkError(error));
        }
    }

    private static bool IsContentHeader(string name) =>
        name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Encoding", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Language", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Range", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase);

    private static void Collect(Dictionary<string, string> into, HttpHeaders headers)
    {
        foreach (var h in headers) into[h.Key] = string.Join(", ", h.Value);
    }

    /// <summary>Runs on the main thread unless the request was finished, aborted or disposed, or its engine is gone.</summary>
    private void Post(Action action)
    {
        var engine = _engine;
        MainThread.Post(() =>
        {
            if (_disposed || _finished || engine != GameEngine.Current) return;
            action();
        });
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        IsDone = true;
        _cts?.Dispose();
        _cts = null;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"completion of {Method} request failed", e); }
    }

    private void FinishNetworkError(string error)
    {
        if (_finished) return;
        IsNetworkError = true;
        Error = error;
        Finish();
    }

    /// <summary>Stops the transfer. The request is done at once, as a network error; nothing of it arrives later.</summary>
    public void Abort()
    {
        if (_finished || _disposed) return;
        IsAborted = true;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
        IsNetworkError = true;
        Error = "Request aborted";
        _finished = true;
        IsDone = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Completed = null;
        if (!_finished)
        {
            try { _cts?.Cancel(); }
            catch (ObjectDisposedException) { }
        }
        _cts?.Dispose();
        _cts = null;
    }
}

/// <summary>The wait for a sent request: a task that yields it resumes in the first frame after the request is done.</summary>
public sealed class WebRequestOperation : CustomYield
{
    internal WebRequestOperation(HttpRequest request) => webRequest = request;

    public HttpRequest webRequest { get; }

    public bool isDone => webRequest.IsDone;

    public override bool KeepWaiting => !webRequest.IsDone;
}
