using QuizVault.Engine.Core;
using QuizVault.Engine.Rendering;

namespace QuizVault.Engine.Web;

/// <summary>
/// Where the body of a response goes. The buffer handlers take bytes on the transfer's worker thread (under a
/// lock, so the bytes so far can be read every frame); a <see cref="DownloadHandlerScript"/> gets its callbacks
/// on the main thread, in the order the bytes arrived.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>Marks a handler whose body is sound (the response log shows the URL instead of the text).</summary>
    public virtual bool IsAudio => false;

    public bool isDone { get; internal set; }

    /// <summary>The whole body (or what arrived so far); null for handlers that keep nothing.</summary>
    public virtual byte[]? data => null;

    public string? text => data is { } d ? System.Text.Encoding.UTF8.GetString(d) : null;

    /// <summary>True when the bytes are taken on the worker thread; false when they are posted to the main thread.</summary>
    internal abstract bool TakesOnWorker { get; }

    /// <summary>Size of the read buffer the transfer uses for this handler.</summary>
    internal virtual int ReadBufferSize => 16 * 1024;

    internal virtual void WorkerReceive(ReadOnlySpan<byte> chunk) { }

    internal virtual void MainReceiveContentLength(ulong length) { }

    /// <summary>False asks the transfer to stop.</summary>
    internal virtual bool MainReceive(byte[] chunk, int length) => true;

    internal virtual void MainComplete() => isDone = true;
}

/// <summary>Keeps the body in memory; <see cref="BytesSoFar"/> may be read every frame while it downloads.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private readonly object _gate = new();
    private readonly MemoryStream _bytes = new();

    internal override bool TakesOnWorker => true;

    internal override void WorkerReceive(ReadOnlySpan<byte> chunk)
    {
        lock (_gate) _bytes.Write(chunk);
    }

    /// <summary>Bytes received so far.</summary>
    public long ReceivedLength
    {
        get { lock (_gate) return _bytes.Length; }
    }

    /// <summary>A copy of the bytes received so far.</summary>
    public byte[] BytesSoFar()
    {
        lock (_gate) return _bytes.ToArray();
    }

    public override byte[] data => BytesSoFar();
}

/// <summary>Decodes the body into a texture once the download is complete (main thread).</summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    private Texture2D? _texture;
    private bool _decoded;

    /// <summary>The decoded picture; null when the body is not an image (logged once).</summary>
    public Texture2D? texture
    {
        get
        {
            if (!_decoded && isDone)
            {
                _decoded = true;
                _texture = Texture2D.Decode(BytesSoFar(), "download");
            }
            return _texture;
        }
    }
}

/// <summary>
/// A streaming handler: the transfer reads the body in chunks of at most the preallocated buffer's length and
/// hands each chunk to <see cref="ReceiveData"/> on the main thread, in order. Nothing is kept in memory.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    private readonly int _bufferSize;

    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        _bufferSize = Math.Max(1, preallocatedBuffer.Length);
    }

    internal override bool TakesOnWorker => false;
    internal override int ReadBufferSize => _bufferSize;

    /// <summary>One chunk of the body; return false to stop the download.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The response's Content-Length, when the server sent one, before the first chunk.</summary>
    protected virtual void ReceiveContentLength(ulong contentLength) { }

    /// <summary>The whole body has arrived.</summary>
    protected virtual void CompleteContent() { }

    internal override void MainReceiveContentLength(ulong length) => ReceiveContentLength(length);

    internal override bool MainReceive(byte[] chunk, int length)
    {
        try { return ReceiveData(chunk, length); }
        catch (Exception e)
        {
            Log.Error("download handler failed on a chunk", e);
            return false;
        }
    }

    internal override void MainComplete()
    {
        base.MainComplete();
        try { CompleteContent(); }
        catch (Exception e) { Log.Error("download handler failed at completion", e); }
    }
}
