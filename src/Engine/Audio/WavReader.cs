using System.Buffers.Binary;

namespace QuizVault.Engine.Audio;

/// <summary>Reads RIFF/WAVE files: 8, 16, 24 or 32-bit integer PCM or 32-bit float, one or two channels.</summary>
public static class WavReader
{
    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length) throw new InvalidDataException("short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                if (format == 0xFFFE && size >= 26 && body + 26 <= bytes.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 24)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException("data before fmt");
                // an open-ended size (streamed writers) means: to the end of the file
                int len = (int)Math.Min(size, bytes.Length - body);
                return new AudioClipBuilder(format, channels, rate, bits).Build(bytes.Slice(body, len), name);
            }
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("no data chunk");
    }

    private readonly record struct AudioClipBuilder(int Format, int Channels, int Rate, int Bits)
    {
        public AudioClip Build(ReadOnlySpan<byte> data, string name)
        {
            if (Channels is < 1 or > 2) throw new InvalidDataException($"{Channels} channels (1 or 2 are played)");
            int bytesPer = Bits / 8;
            bool ok = (Format == 1 && Bits is 8 or 16 or 24 or 32) || (Format == 3 && Bits == 32);
            if (!ok) throw new InvalidDataException($"sample format {Format}/{Bits} bits is not supported");
            int count = data.Length / bytesPer / Channels * Channels;
            var pcm = new float[count];
            for (int i = 0; i < count; i++)
            {
                var s = data[(i * bytesPer)..];
                pcm[i] = (Format, Bits) switch
                {
                    (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    (_, 8) => (s[0] - 128) / 128f,
                    (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            return AudioClip.FromSamples(name, pcm, Channels, Rate);
        }
    }
}
