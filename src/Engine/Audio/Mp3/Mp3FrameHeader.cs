namespace QuizVault.Engine.Audio.Mp3;

/// <summary>MPEG audio version from the frame header.</summary>
public enum MpegAudioVersion { Mpeg1 = 1, Mpeg2 = 2, Mpeg25 = 25 }

/// <summary>Channel mode from the frame header (the values are the two header bits).</summary>
public enum MpegAudioChannelMode { Stereo = 0, JointStereo = 1, DualChannel = 2, Mono = 3 }

/// <summary>
/// The fixed 4-byte header of one MPEG audio frame (layers I, II and III, MPEG-1, 2 and 2.5), parsed without
/// reading past the header. Free-format frames (bit-rate index 0) are rejected: their length is only known by
/// finding the next frame, and the songs we stream never use them.
/// </summary>
public readonly struct Mp3FrameHeader
{
    public const int Size = 4;

    // kbps, indexed [row][bitrate index]; rows: MPEG-1 L1, L2, L3, MPEG-2/2.5 L1, L2 and L3.
    private static readonly short[][] Bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];

    private static readonly int[] Mpeg1Rates = [44100, 48000, 32000];

    /// <summary>The four header bytes, big-endian.</summary>
    public uint Raw { get; }
    public MpegAudioVersion Version { get; }
    /// <summary>1, 2 or 3.</summary>
    public int Layer { get; }
    public int BitrateKbps { get; }
    public int BitrateIndex { get; }
    public int SampleRate { get; }
    public int SampleRateIndex { get; }
    public bool Padding { get; }
    public MpegAudioChannelMode ChannelMode { get; }
    public int ModeExtension { get; }
    public bool Copyright { get; }
    /// <summary>True when a 16-bit CRC follows the header (the protection bit is 0).</summary>
    public bool HasCrc { get; }
    /// <summary>Whole frame in bytes, header included.</summary>
    public int FrameLength { get; }
    /// <summary>Samples per channel this frame decodes to: 384, 576 or 1152.</summary>
    public int SamplesPerFrame { get; }

    public int Channels => ChannelMode == MpegAudioChannelMode.Mono ? 1 : 2;

    /// <summary>Bytes of layer III side information after the header (and CRC).</summary>
    public int SideInfoLength => Version == MpegAudioVersion.Mpeg1
        ? (ChannelMode == MpegAudioChannelMode.Mono ? 17 : 32)
        : (ChannelMode == MpegAudioChannelMode.Mono ? 9 : 17);

    private Mp3FrameHeader(uint raw, MpegAudioVersion version, int layer, int bitrateIndex, int bitrateKbps,
        int sampleRateIndex, int sampleRate, bool padding, MpegAudioChannelMode mode, int frameLength, int samples)
    {
        Raw = raw;
        Version = version;
        Layer = layer;
        BitrateIndex = bitrateIndex;
        BitrateKbps = bitrateKbps;
        SampleRateIndex = sampleRateIndex;
        SampleRate = sampleRate;
        Padding = padding;
        ChannelMode = mode;
        ModeExtension = (int)(raw >> 4) & 3;
        Copyright = (raw & 0x8) != 0;
        HasCrc = (raw & 0x10000) == 0;
        FrameLength = frameLength;
        SamplesPerFrame = samples;
    }

    /// <summary>
    /// Parses the header at the start of <paramref name="bytes"/>. False when fewer than 4 bytes are given, the
    /// sync is missing, or a field holds a reserved or unsupported value.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out Mp3FrameHeader header)
    {
        header = default;
        if (bytes.Length < Size || bytes[0] != 0xFF || (bytes[1] & 0xE0) != 0xE0) return false;
        uint raw = (uint)(bytes[0] << 24 | bytes[1] << 16 | bytes[2] << 8 | bytes[3]);

        int versionBits = (bytes[1] >> 3) & 3;
        int layerBits = (bytes[1] >> 1) & 3;
        int bitrateIndex = bytes[2] >> 4;
        int rateIndex = (bytes[2] >> 2) & 3;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return false;

        var version = versionBits switch { 3 => MpegAudioVersion.Mpeg1, 2 => MpegAudioVersion.Mpeg2, _ => MpegAudioVersion.Mpeg25 };
        int layer = 4 - layerBits;
        var mode = (MpegAudioChannelMode)(bytes[3] >> 6);
        bool padding = (bytes[2] & 0x02) != 0;

        int row = version == MpegAudioVersion.Mpeg1 ? layer - 1 : Math.Min(layer, 2) + 2;
        int kbps = Bitrates[row][bitrateIndex];

        // MPEG-1 layer II allows only some bit-rate and channel-mode pairs; the others are corrupt headers.
        if (version == MpegAudioVersion.Mpeg1 && layer == 2)
        {
            bool mono = mode == MpegAudioChannelMode.Mono;
            if (!mono && kbps is 32 or 48 or 56 or 80) return false;
            if (mono && kbps >= 224) return false;
        }

        int rate = Mpeg1Rates[rateIndex] >> (version == MpegAudioVersion.Mpeg1 ? 0 : version == MpegAudioVersion.Mpeg2 ? 1 : 2);
        int samples = layer == 1 ? 384 : layer == 3 && version != MpegAudioVersion.Mpeg1 ? 576 : 1152;
        int pad = padding ? 1 : 0;
        int length = layer == 1
            ? (12 * kbps * 1000 / rate + pad) * 4
            : samples / 8 * kbps * 1000 / rate + pad;

        header = new Mp3FrameHeader(raw, version, layer, bitrateIndex, kbps, rateIndex, rate, padding, mode, length, samples);
        return true;
    }

    /// <summary>
    /// True when <paramref name="other"/> can be the next frame of the same stream: same version, layer and
    /// sample rate. Bit rate, padding and channel mode may change from frame to frame.
    /// </summary>
    public bool SameStream(in Mp3FrameHeader other) =>
        ((Raw ^ other.Raw) & 0xFFFE0C00u) == 0;

    public override string ToString() =>
        $"MPEG-{(Version == MpegAudioVersion.Mpeg25 ? "2.5" : ((int)Version).ToString())} layer {Layer}, {BitrateKbps} kbps, {SampleRate} Hz, {ChannelMode}{(HasCrc ? ", CRC" : "")}, {FrameLength} bytes";
}
