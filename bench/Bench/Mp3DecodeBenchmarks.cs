using BenchmarkDotNet.Attributes;
using NLayer;
using QuizVault.Engine.Audio.Mp3;

namespace QuizVault.Bench;

/// <summary>
/// Decoding a three-minute 192 kbps stereo MP3 from memory: our frame decoder driven the way the stream player
/// drives it (64 KiB window, refilled and shifted after every frame) against NLayer's own file reader.
/// The file comes from <c>scripts/make-test-audio.sh bench</c>; it is made on first use when missing.
/// Runs in-process: the generated child project cannot be found because the assembly name differs from the
/// project file name.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class Mp3DecodeBenchmarks
{
    private const int Window = 65536;
    private byte[] _file = [];
    private readonly byte[] _window = new byte[Window];
    private readonly float[] _pcm = new float[Mp3FrameDecoder.MaxSamplesPerFrame];
    private readonly float[] _readBuffer = new float[4096];
    private readonly Mp3FrameDecoder _decoder = new();

    [GlobalSetup]
    public void Setup()
    {
        string path = BenchAudio.Path();
        _file = File.ReadAllBytes(path);
        QuizVault.Engine.Core.Log.Console = false;
        DecodeContract(); // warm the layer decoder's tables outside the measurement
    }

    /// <summary>The whole file through <see cref="Mp3FrameDecoder.DecodeSamples"/>, starting a new track (Reset).</summary>
    [Benchmark(Baseline = true)]
    public long DecodeSamplesContract()
    {
        _decoder.Reset();
        return DecodeContract();
    }

    /// <summary>Same loop without the per-track Reset: what the read callback costs once playing.</summary>
    [Benchmark]
    public long DecodeSamplesContractSteadyState() => DecodeContract();

    /// <summary>NLayer's <see cref="MpegFile"/> reading the same bytes.</summary>
    [Benchmark]
    public long NLayerMpegFile()
    {
        using var file = new MpegFile(new MemoryStream(_file, writable: false));
        long total = 0;
        int n;
        while ((n = file.ReadSamples(_readBuffer, 0, _readBuffer.Length)) > 0) total += n;
        return total;
    }

    private long DecodeContract()
    {
        int remaining = 0, pos = 0;
        long total = 0;
        var file = _file;
        while (true)
        {
            if (remaining < Window && pos < file.Length)
            {
                int n = Math.Min(Window - remaining, file.Length - pos);
                Buffer.BlockCopy(file, pos, _window, remaining, n);
                remaining += n;
                pos += n;
            }
            bool end = pos >= file.Length;
            int s = _decoder.DecodeSamples(_window.AsSpan(0, remaining), _pcm, out var info, end);
            int c = info.FrameBytes;
            total += s * info.Channels;
            if (c > 0)
            {
                Buffer.BlockCopy(_window, c, _window, 0, remaining - c);
                remaining -= c;
            }
            if (end && (remaining == 0 || c == 0)) return total;
        }
    }
}

internal static class BenchAudio
{
    public static string Path()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(System.IO.Path.Combine(dir.FullName, "QuizVault.slnx"))) continue;
            string file = System.IO.Path.Combine(dir.FullName, "out", "bench-audio", "bench-192k-stereo.mp3");
            if (!File.Exists(file))
            {
                using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(
                    System.IO.Path.Combine(dir.FullName, "scripts", "make-test-audio.sh"), "bench") { WorkingDirectory = dir.FullName })!;
                p.WaitForExit();
            }
            if (File.Exists(file)) return file;
            break;
        }
        throw new FileNotFoundException("Run scripts/make-test-audio.sh bench first (needs ffmpeg and lame).");
    }
}
