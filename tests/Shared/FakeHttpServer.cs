// A small loopback HTTP server for tests, shared by the test projects that talk HTTP.
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QuizVault.Tests.Support;

/// <summary>One request as the fake server read it: the raw request target, headers and body.</summary>
public sealed record Received(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string Path => Target.Split('?')[0];
    public string Query => Target.Contains('?') ? Target[(Target.IndexOf('?') + 1)..] : "";
}

/// <summary>What the fake server does with a request.</summary>
public sealed class Reply
{
    public int Status = 200;
    public byte[] Body = Array.Empty<byte>();
    public Dictionary<string, string> Headers = new();
    /// <summary>The answer waits until this completes (bounded by the server's hold limit).</summary>
    public TaskCompletionSource? Hold;
    /// <summary>Close the connection without answering.</summary>
    public bool Cut;
    /// <summary>Send the headers and this many body bytes, then close (the body is cut short).</summary>
    public int? CutBodyAfter;
    public int ChunkDelayMs;

    public static Reply Json(string json, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(json), Headers = { ["Content-Type"] = "application/json" } };
    public static Reply Text(string text, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(text) };
    public static Reply Bytes(byte[] body, int status = 200) => new() { Status = status, Body = body };
}

/// <summary>
/// A minimal HTTP/1.1 responder on 127.0.0.1 (a free port): one request per connection, answers made by
/// <see cref="Handler"/> on a worker thread. It records every request and how many are open at once.
/// </summary>
public sealed class FakeHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private int _open;

    public FakeHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";
    public Func<Received, Reply> Handler { get; set; } = _ => Reply.Json("{}");
    public ConcurrentQueue<Received> Requests { get; } = new();
    public int Count => Requests.Count;
    public int Open => Volatile.Read(ref _open);
    public int MaxOpen;

    /// <summary>Longest a held answer waits, so a test that forgets to release cannot hang the server.</summary>
    public TimeSpan HoldLimit { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>A port on which nothing listens.</summary>
    public static int DeadPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        int now = Interlocked.Increment(ref _open);
        lock (Requests) MaxOpen = Math.Max(MaxOpen, now);
        try
        {
            var stream = client.GetStream();
            var received = await ReadRequest(stream);
            if (received == null) return;
            Requests.Enqueue(received);
            Reply reply;
            try { reply = Handler(received); }
            catch (Exception e) { reply = Reply.Text(e.Message, 500); }
            if (reply.Hold != null) await Task.WhenAny(reply.Hold.Task, Task.Delay(HoldLimit));
            if (reply.Cut)
            {
                client.Client.LingerState = new LingerOption(true, 0);
                return;
            }
            var head = new StringBuilder($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Status")}\r\n");
            foreach (var (k, v) in reply.Headers) head.Append(k).Append(": ").Append(v).Append("\r\n");
            head.Append("Content-Length: ").Append(reply.Body.Length).Append("\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            if (reply.CutBodyAfter is { } cut)
            {
                await stream.WriteAsync(reply.Body.AsMemory(0, Math.Min(cut, reply.Body.Length)));
                await stream.FlushAsync();
                client.Client.LingerState = new LingerOption(true, 0);
                return;
            }
            if (reply.ChunkDelayMs > 0)
            {
                for (int i = 0; i < reply.Body.Length; i += 1000)
                {
                    await stream.WriteAsync(reply.Body.AsMemory(i, Math.Min(1000, reply.Body.Length - i)));
                    await stream.FlushAsync();
                    await Task.Delay(reply.ChunkDelayMs);
                }
            }
            else await stream.WriteAsync(reply.Body);
            await stream.FlushAsync();
        }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        finally { Interlocked.Decrement(ref _open); }
    }

    private static async Task<Received?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(one);
            if (n <= 0) return null;
            buffer.AddRange(one.AsSpan(0, n).ToArray());
            headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray());
        }
        string head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int c = line.IndexOf(':');
            if (c > 0) headers[line[..c].Trim()] = line[(c + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var cl) && int.TryParse(cl, out int l) ? l : 0;
        var body = buffer.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(one);
            if (n <= 0) break;
            body.AddRange(one.AsSpan(0, n).ToArray());
        }
        return new Received(first[0], first.Length > 1 ? first[1] : "/", headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            bool match = true;
            for (int j = 0; j < pattern.Length && match; j++) match = data[i + j] == pattern[j];
            if (match) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
