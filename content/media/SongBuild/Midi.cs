/*
 * Serialises notes into the bytes of a MIDI file. Write gathers each channel's events with
 * absolute ticks, Track sorts them and turns the ticks into time differences, and Write then joins
 * the header and the track chunks. The tracks are built first, since the header holds their count
 * and each chunk its length.
 */
namespace QuizVault.Content.SongBuild;

/// <summary>A note on a MIDI channel, in ticks.</summary>
public readonly record struct MidiNote(int Channel, int Start, int Length, int Pitch, int Velocity);

/// <summary>Writes a format-1 standard MIDI file: a tempo track, then one track per channel used.</summary>
public static class Midi
{
    public static byte[] Write(IReadOnlyList<MidiNote> notes, IReadOnlyDictionary<int, int> programs, double quarterBpm, int endTick)
    {
        var tracks = new List<byte[]>();
        var tempo = new List<(int Tick, byte[] Data)>();
        // Microseconds per quarter, sent as three bytes: 120 gives 500000, or 07 A1 20.
        int usPerQuarter = (int)Math.Round(60_000_000 / quarterBpm);
        tempo.Add((0, [0xFF, 0x51, 0x03, (byte)(usPerQuarter >> 16), (byte)(usPerQuarter >> 8), (byte)usPerQuarter]));
        tracks.Add(Track(tempo, endTick));
        foreach (var ch in notes.Select(n => n.Channel).Distinct().Order())
        {
            var ev = new List<(int Tick, byte[] Data)>();
            if (ch != 9 && programs.TryGetValue(ch, out var prog)) ev.Add((0, [(byte)(0xC0 | ch), (byte)prog]));
            // a little reverb and chorus so the instruments sit in one room
            ev.Add((0, [(byte)(0xB0 | ch), 91, 50]));
            ev.Add((0, [(byte)(0xB0 | ch), 93, 15]));
            foreach (var n in notes.Where(n => n.Channel == ch))
            {
                int p = Math.Clamp(n.Pitch, 0, 127);
                // A note-on with velocity 0 means note-off in MIDI, hence the floor of 1.
                ev.Add((n.Start, [(byte)(0x90 | ch), (byte)p, (byte)Math.Clamp(n.Velocity, 1, 127)]));
                // Lasts at least one tick, because Track puts note-offs first on a shared tick and
                // the off would precede its own note-on.
                ev.Add((n.Start + Math.Max(1, n.Length), [(byte)(0x80 | ch), (byte)p, 0]));
            }
            tracks.Add(Track(ev, endTick));
        }
        using var ms = new MemoryStream();
        ms.Write("MThd"u8);
        WriteBE(ms, 6, 4);
        WriteBE(ms, 1, 2);
        WriteBE(ms, tracks.Count, 2);
        WriteBE(ms, Tune.Ppq, 2);
        foreach (var t in tracks)
        {
            ms.Write("MTrk"u8);
            WriteBE(ms, t.Length, 4);
            ms.Write(t);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Other events on one tick keep the order they were added in, so a program change at tick 0
    /// precedes the first note.
    /// </summary>
    static byte[] Track(List<(int Tick, byte[] Data)> events, int endTick)
    {
        // note-offs before note-ons at the same tick, so repeated notes re-strike cleanly
        var sorted = events.Select((e, i) => (e.Tick, e.Data, i))
            .OrderBy(e => e.Tick).ThenBy(e => (e.Data[0] & 0xF0) == 0x80 ? 0 : 1).ThenBy(e => e.i).ToList();
        using var ms = new MemoryStream();
        int now = 0;
        foreach (var (tick, data, _) in sorted)
        {
            WriteVarLen(ms, tick - now);
            now = tick;
            ms.Write(data);
        }
        // The end mark waits until endTick, or follows at once if the events already run past it.
        WriteVarLen(ms, Math.Max(0, endTick - now));
        ms.Write([0xFF, 0x2F, 0x00]);
        return ms.ToArray();
    }

    static void WriteBE(Stream s, int value, int bytes)
    {
        for (int i = bytes - 1; i >= 0; i--) s.WriteByte((byte)(value >> (8 * i)));
    }

    static void WriteVarLen(Stream s, int value)
    {
        var buf = new Stack<byte>();
        // The low seven bits are pushed first and so written last, and the bytes before them carry
        // the top bit: 480 becomes 83 60.
        buf.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) buf.Push((byte)((value & 0x7F) | 0x80));
        while (buf.Count > 0) s.WriteByte(buf.Pop());
    }
}
