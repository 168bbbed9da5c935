using System.Runtime.InteropServices;

namespace QuizVault.Engine.Audio.Mp3;

/// <summary>
/// What one <see cref="Mp3FrameDecoder.DecodeSamples"/> call did. Five 32-bit integers in the order the
/// stream player expects them.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Mp3DecFrameInfo
{
    /// <summary>
    /// Bytes of the input consumed by the call: the frame plus any junk or tag skipped before it. 0 means the
    /// decoder needs more input before it can go on.
    /// </summary>
    public int FrameBytes;

    /// <summary>Channels of the frame found (1 or 2); 0 when no frame was found.</summary>
    public int Channels;

    /// <summary>Sample rate in Hz of the frame found; 0 when no frame was found.</summary>
    public int Hz;

    /// <summary>MPEG layer (1, 2 or 3) of the frame found; 0 when none.</summary>
    public int Layer;

    /// <summary>Bit rate of the frame found, kbps; 0 when none.</summary>
    public int BitrateKbps;

    /// <summary>Same as <see cref="FrameBytes"/>.</summary>
    public readonly int Consumed => FrameBytes;

    /// <summary>Same as <see cref="Hz"/>.</summary>
    public readonly int SampleRate => Hz;
}
