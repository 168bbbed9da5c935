using System.Buffers.Binary;

namespace QuizVault.Engine.Audio;

/// <summary>Sample encoding of a WAV file.</summary>
public enum WavSampleFormat
{
    /// <summary>Signed 16-bit integers; floats are clamped to [-1, 1].</summary>
    Pcm16,
    /// <summary>32-bit IEEE floats, written as given.</summary>
    Float32,
}

/// <summary>
/// Writes interleaved float PCM to a RIFF/WAVE stream. The header is written at once with zero sizes and
/// patched on <see cref="Dispose"/> when the stream can seek; on a stream that cannot, the sizes stay at their
/// "unknown" maximum, which common readers accept as "read to the end".
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytesPcm = 44;
    private const int HeaderBytesFloat = 58; // 18-byte fmt and a fact chunk

    private readonly Stream _out;
    private readonly bool _leaveOpen;
    private readonly long _start;
    private readonly byte[] _scratch = new byte[4096];
    private long _dataBytes;
    private bool _disposed;

    public int SampleRate { get; }
    public int Channels { get; }
    public WavSampleFormat Format { get; }

    /// <summary>Samples per channel written so far.</summary>
    public long FramesWritten => _dataBytes / (BytesPerSample * Channels);

    private int BytesPerSample => Format == WavSampleFormat.Pcm16 ? 2 : 4;

    public WavWriter(Stream output, int sampleRate, int channels, WavSampleFormat format = WavSampleFormat.Pcm16, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanWrite) throw new ArgumentException("The stream must be writable.", nameof(output));
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 8);
        _out = output;
        _leaveOpen = leaveOpen;
        _start = output.CanSeek ? output.Position : 0;
        SampleRate = sampleRate;
        Channels = channels;
        Format = format;
        WriteHeader(output.CanSeek ? 0 : uint.MaxValue);
    }

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>.</summary>
    public static WavWriter Create(string path, int sampleRate, int channels, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new WavWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), sampleRate, channels, format);
    }

    /// <summary>Appends interleaved samples; the count should be a multiple of <see cref="Channels"/>.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int per = BytesPerSample;
        int chunk = _scratch.Length / per;
        while (!samples.IsEmpty)
        {
            int n = Math.Min(chunk, samples.Length);
            var dst = _scratch.AsSpan(0, n * per);
            if (Format == WavSampleFormat.Float32)
            {
                for (int i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(dst[(i * 4)..], samples[i]);
            }
            else
            {
                for (int i = 0; i < n; i++)
                {
                    float v = samples[i];
                    // NaN counts as silence; the rest is clamped so loud peaks do not wrap around.
                    int s = float.IsNaN(v) ? 0 : (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
                    BinaryPrimitives.WriteInt16LittleEndian(dst[(i * 2)..], (short)s);
                }
            }
            _out.Write(dst);
            _dataBytes += dst.Length;
            samples = samples[n..];
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (_out.CanSeek)
            {
                // RIFF sizes are 32-bit; past 4 GiB they stay at the maximum.
                long end = _out.Position;
                _out.Position = _start;
                WriteHeader((uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytesFloat));
                _out.Position = end;
            }
            _out.Flush();
        }
        finally
        {
            if (!_leaveOpen) _out.Dispose();
        }
    }

    private void WriteHeader(uint dataBytes)
    {
        bool isFloat = Format == WavSampleFormat.Float32;
        int headerBytes = isFloat ? HeaderBytesFloat : HeaderBytesPcm;
        Span<byte> h = stackalloc byte[HeaderBytesFloat];
        h = h[..headerBytes];
        int blockAlign = BytesPerSample * Channels;
        uint riffSize = dataBytes == uint.MaxValue ? uint.MaxValue : (uint)(headerBytes - 8) + dataBytes;

        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], riffSize);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], isFloat ? 18u : 16u);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)(isFloat ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)(BytesPerSample * 8));
        int at = 36;
        if (isFloat)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0); // no extension bytes
            "fact"u8.CopyTo(h[38..]);
            BinaryPrimitives.WriteUInt32LittleEndian(h[42..], 4);
            uint frames = dataBytes == uint.MaxValue ? uint.MaxValue : dataBytes / (uint)blockAlign;
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], frames);
            at = 50;
        }
        "data"u8.CopyTo(h[at..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(at + 4)..], dataBytes);
        _out.Write(h);
    }
}
