using NLayer;

namespace QuizVault.Engine.Audio.Mp3;

/// <summary>
/// One frame as the layer decoders see it: our parsed header plus a bit reader over a copy of the frame's bytes.
/// A single instance is reused for every frame, so decoding allocates nothing. The copy (at most 2881 bytes)
/// lets the caller's span go before the layer decoder reads it; the bit reservoir keeps what it needs itself.
/// </summary>
internal sealed class FrameView : IMpegFrame
{
    // Largest legal frame: MPEG-2.5 layer II at 160 kbps and 8 kHz is 2880 bytes plus padding.
    public const int MaxFrameLength = 2881;

    private readonly byte[] _data = new byte[MaxFrameLength];
    private Mp3FrameHeader _header;
    private int _length;
    private int _readOffset;
    private int _bitsInBucket;
    private ulong _bucket;

    /// <summary>Takes the frame at the start of <paramref name="frame"/>, which holds exactly its bytes.</summary>
    public void Load(in Mp3FrameHeader header, ReadOnlySpan<byte> frame)
    {
        _header = header;
        _length = frame.Length;
        frame.CopyTo(_data);
        Reset();
    }

    public int SampleRate => _header.SampleRate;
    public int SampleRateIndex => _header.SampleRateIndex;
    public int FrameLength => _length;
    public int BitRate => _header.BitrateKbps * 1000;
    public MpegVersion Version => _header.Version switch
    {
        MpegAudioVersion.Mpeg1 => MpegVersion.Version1,
        MpegAudioVersion.Mpeg2 => MpegVersion.Version2,
        _ => MpegVersion.Version25,
    };
    public MpegLayer Layer => (MpegLayer)_header.Layer;
    public MpegChannelMode ChannelMode => (MpegChannelMode)(int)_header.ChannelMode;
    public int ChannelModeExtension => _header.ModeExtension;
    public int SampleCount => _header.SamplesPerFrame;
    public int BitRateIndex => _header.BitrateIndex;
    public bool IsCopyrighted => _header.Copyright;
    public bool HasCrc => _header.HasCrc;
    public bool IsCorrupted => false;

    public void Reset()
    {
        _readOffset = Mp3FrameHeader.Size + (_header.HasCrc ? 2 : 0);
        _bitsInBucket = 0;
        _bucket = 0;
    }

    public int ReadBits(int bitCount)
    {
        if (bitCount < 1 || bitCount > 32) throw new ArgumentOutOfRangeException(nameof(bitCount));
        while (_bitsInBucket < bitCount)
        {
            // Running off the frame means its side information lied about its size: a corrupt frame.
            if (_readOffset >= _length) throw new EndOfStreamException("MP3 frame data ended early");
            _bucket = (_bucket << 8) | _data[_readOffset++];
            _bitsInBucket += 8;
        }
        _bitsInBucket -= bitCount;
        return (int)((_bucket >> _bitsInBucket) & ((1UL << bitCount) - 1));
    }
}
