/*
 * Builds a clip's full note list from a Tune. Arrange settles the body length in ticks, lays
 * shifted copies of the tune end to end and trims them to it, then walks the bars beat by beat
 * while BeatPattern adds the accompaniment for the chord in force. A closing bar follows right
 * after the body. Pattern notes go through Add, which keeps them inside the body, while melody and
 * closing notes are added directly. The notes, programs and end tick of the Result have the shape
 * that Midi.Write takes.
 */
namespace QuizVault.Content.SongBuild;

/// <summary>
/// Turns a tune (melody and chord symbols) into a small band arrangement: melody, chords, bass and, where the
/// style fits, drums. The tune is repeated until the clip reaches its minimum length and cut at a bar line
/// before its maximum; a held final chord closes it.
/// </summary>
public static class Arranger
{
    public const double MinSeconds = 21, MaxSeconds = 28.5;
    /// <summary>
    /// Channel numbers. Drm must stay 9, the MIDI percussion channel, for which Midi.Write sends no
    /// program.
    /// </summary>
    const int Mel = 0, Chd = 1, Bas = 2, Dbl = 3, Drm = 9;

    /// <summary>
    /// Programs maps channel to MIDI program. Seconds stops at the end of the closing bar, while
    /// EndTick lies two quarters later.
    /// </summary>
    public sealed record Result(List<MidiNote> Notes, Dictionary<int, int> Programs, int EndTick, double Seconds);

    public static Result Arrange(Tune t)
    {
        int bar = t.TicksPerBar;
        int beat = t.BeatTicks;
        int pass = t.Length;
        int finalBar = bar;
        // repeat whole passes until long enough, then cut at the last bar line that fits
        int passes = 1;
        while (t.Seconds(passes * pass + finalBar) < MinSeconds) passes++;
        // At 120 in 4/4 a bar lasts 2 seconds. An 8-bar tune needs two passes, since one gives 16
        // + 2 = 18, below 21. Two give 34, above the maximum, so maxBody grows to 13 bars, or 26
        // seconds, and the clip lasts 28.
        int body = passes * pass;
        int maxBody = 0;
        while (t.Seconds(maxBody + bar + finalBar) <= MaxSeconds && maxBody + bar <= body) maxBody += bar;
        // Bar lines lie a pickup away from multiples of a bar, so the pickup is added to cut on
        // one. At least one bar is kept, however slow the tune.
        if (t.Seconds(body + finalBar) > MaxSeconds) body = Math.Max(bar, maxBody + t.Pickup);

        var melody = new List<MelodyNote>();
        var chords = new List<ChordMark>();
        for (int p = 0; p < passes; p++)
        {
            int off = p * pass;
            // Copies each note, because the trim below changes Length and the tune must keep its
            // own.
            foreach (var n in t.Notes) melody.Add(new MelodyNote(n.Start + off, n.Length, n.Pitch));
            foreach (var c in t.Chords) chords.Add(c with { Start = c.Start + off });
        }
        melody = melody.Where(n => n.Start < body).ToList();
        foreach (var n in melody) n.Length = Math.Min(n.Length, body - n.Start);
        chords = chords.Where(c => c.Start < body).ToList();

        var notes = new List<MidiNote>();
        var programs = new Dictionary<int, int>();
        string style = t.Style;
        int melProg = t.MelodyProgram ?? DefaultMelody(style);
        programs[Mel] = melProg;
        foreach (var n in melody.Where(n => n.Pitch >= 0))
            notes.Add(new MidiNote(Mel, n.Start, Legato(n.Length, style), n.Pitch, 100));

        // Finds the last chord begun by this tick. The early break relies on chords being in start
        // order, as Parse adds them. Null means no chord yet or an N.C. mark, and such beats get
        // no accompaniment.
        ChordMark? ChordAt(int tick)
        {
            ChordMark? found = null;
            foreach (var c in chords) { if (c.Start <= tick) found = c; else break; }
            return found is { Silent: true } ? null : found;
        }

        // the beat grid starts at the first full bar (after any pickup)
        int gridStart = t.Pickup;
        var tonic = chords.FirstOrDefault(c => !c.Silent);

        switch (style)
        {
            case "march": programs[Chd] = 61; programs[Bas] = 58; break;
            case "waltz": programs[Chd] = 48; programs[Bas] = 43; programs[Dbl] = 46; break;
            case "folk": programs[Chd] = 25; programs[Bas] = 32; break;
            case "holiday": programs[Chd] = 0; programs[Bas] = 32; programs[Dbl] = 9; break;
            case "hymn": programs[Chd] = 19; programs[Bas] = 19; break;
            case "lullaby": programs[Chd] = 46; programs[Bas] = 42; break;
            case "ragtime": programs[Chd] = 0; programs[Bas] = 0; break;
            case "dance": programs[Chd] = 89; programs[Bas] = 38; break;
            case "latin": programs[Chd] = 24; programs[Bas] = 32; break;
            case "piano": programs[Chd] = 0; programs[Bas] = 0; break;
            default: programs[Chd] = 48; programs[Bas] = 42; break; // classical
        }

        for (int barStart = gridStart; barStart < body; barStart += bar)
        {
            int barIndex = (barStart - gridStart) / bar;
            for (int b = 0; b * beat < bar; b++)
            {
                int bt = barStart + b * beat;
                if (bt >= body) break;
                var c = ChordAt(bt);
                if (c is null) continue;
                int beatsInBar = bar / beat;
                BeatPattern(style, notes, c, bt, beat, b, beatsInBar, barIndex, body, t.Compound);
            }
        }

        // doubling: glockenspiel over the holiday melody, harp under the waltz tune
        if (style is "holiday")
            foreach (var n in melody.Where(n => n.Pitch >= 0)) notes.Add(new MidiNote(Dbl, n.Start, n.Length, n.Pitch + 12, 60));

        // closing bar: the home chord held, with the bass root and a cymbal where there are drums
        int end = body;
        // These notes start exactly at body, where Add would drop them. The melody ends on the
        // root nearest its last pitch. Without any sounding chord the bar stays empty.
        if (tonic is not null)
        {
            int hold = finalBar;
            foreach (var p in Voicing(tonic)) notes.Add(new MidiNote(Chd, end, hold, p, 70));
            notes.Add(new MidiNote(Bas, end, hold, BassPitch(tonic.Root), 85));
            notes.Add(new MidiNote(Mel, end, hold, NearestPitch(tonic.Root, LastPitch(melody)), 90));
            if (HasDrums(style)) { notes.Add(new MidiNote(Drm, end, beat, 49, 90)); notes.Add(new MidiNote(Drm, end, beat, 36, 90)); }
        }
        int endTick = end + finalBar + Tune.Ppq * 2; // room for the last notes to ring out
        return new Result(notes, programs, endTick, t.Seconds(end + finalBar));
    }

    /// <summary>
    /// Has to match the styles whose BeatPattern case writes to Drm, so the closing hit comes only
    /// where drums have played.
    /// </summary>
    static bool HasDrums(string style) => style is "march" or "folk" or "holiday" or "dance" or "latin";

    static int DefaultMelody(string style) => style switch
    {
        "march" => 56,
        "waltz" => 40,
        "folk" => 73,
        "holiday" => 0,
        "hymn" => 19,
        "lullaby" => 10,
        "ragtime" or "piano" => 0,
        "dance" => 80,
        "latin" => 56,
        _ => 40,
    };

    /// <summary>
    /// Leaves a small gap before the next note: 480 ticks become 456, or 408 in march and ragtime.
    /// The floor of 1 keeps the length above zero.
    /// </summary>
    static int Legato(int len, string style) => style is "march" or "ragtime" ? Math.Max(1, len * 85 / 100) : Math.Max(1, len * 95 / 100);

    static int LastPitch(List<MelodyNote> m)
    {
        for (int i = m.Count - 1; i >= 0; i--) if (m[i].Pitch >= 0) return m[i].Pitch;
        return 72;
    }

    static int NearestPitch(int pc, int near)
    {
        int best = near;
        for (int d = 0; d < 12; d++)
        {
            // Looks down before up at each distance, so a tie of six semitones goes down. Root 0
            // near 67 misses at 62 and is found at 72. Adding 12 keeps the remainder from being
            // negative.
            if (((near - d) % 12 + 12) % 12 == pc) { best = near - d; break; }
            if (((near + d) % 12 + 12) % 12 == pc) { best = near + d; break; }
        }
        return best;
    }

    // chord tones in the middle register (F3 to F4), root position order
    static List<int> Voicing(ChordMark c)
    {
        var v = new List<int>();
        foreach (var iv in c.Intervals)
        {
            // Puts each tone in 48 to 59 and lifts those under 53, so all lie in 53 to 64. G7
            // gives 55, 59, 62 and 53, and sorting puts 53 first, so the first entry need not be
            // the root.
            int p = 48 + ((c.Root + iv) % 12);
            if (p < 53) p += 12;
            v.Add(p);
        }
        v.Sort();
        return v;
    }

    /// <summary>
    /// Keeps the bass in 34 to 45: A is 45, while Bb would be 46 and drops to 34.
    /// </summary>
    static int BassPitch(int pc) { int p = 36 + pc; return p > 45 ? p - 12 : p; }
    /// <summary>
    /// The third interval is the chord's own fifth, so a dim chord gives 6 and an aug chord 8
    /// instead of 7.
    /// </summary>
    static int Fifth(ChordMark c) => BassPitch((c.Root + (c.Intervals.Length > 2 ? c.Intervals[2] : 7)) % 12);

    static void Add(List<MidiNote> n, int ch, int start, int len, int pitch, int vel, int body)
    {
        // Patterns may reach past the cut, so late starts are dropped and long notes end at body.
        if (start >= body) return;
        n.Add(new MidiNote(ch, start, Math.Min(len, body - start), pitch, vel));
    }

    static void Strum(List<MidiNote> n, ChordMark c, int start, int len, int vel, int body, int spread = 12)
    {
        var v = Voicing(c);
        // Each tone starts a little later and is shortened by the same amount, so all end
        // together: with length 240, starts 0, 12 and 24 have lengths 240, 228 and 216.
        for (int i = 0; i < v.Count; i++) Add(n, Chd, start + i * spread, len - i * spread, v[i], vel, body);
    }

    /// <summary>
    /// Writes one beat of the style. b counts beats from 0 within the bar, and bt is the same
    /// beat's absolute tick.
    /// </summary>
    static void BeatPattern(string style, List<MidiNote> n, ChordMark c, int bt, int beat, int b, int beats, int barIndex, int body, bool compound)
    {
        int half = beat / 2, third = beat / 3;
        bool strong = b == 0;
        int bass = b % 2 == 0 ? BassPitch(c.Bass) : Fifth(c);
        switch (style)
        {
            case "march":
                Add(n, Bas, bt, half, b % 2 == 0 ? BassPitch(c.Bass) : Fifth(c), 90, body);
                foreach (var p in Voicing(c)) Add(n, Chd, bt + half, half * 8 / 10, p, 62, body);
                Add(n, Drm, bt, half, b % 2 == 0 ? 36 : 38, strong ? 95 : 75, body);
                if (b == beats - 1) { Add(n, Drm, bt + half, half / 2, 38, 60, body); Add(n, Drm, bt + half + half / 2, half / 2, 38, 70, body); }
                if (strong && barIndex % 4 == 0) Add(n, Drm, bt, beat, 49, 70, body);
                break;
            case "waltz":
                if (b == 0) { Add(n, Bas, bt, beat, BassPitch(c.Bass), 80, body); Add(n, Dbl, bt, beat * beats, BassPitch(c.Bass) + 24, 40, body); }
                else foreach (var p in Voicing(c)) Add(n, Chd, bt, half, p, 55, body);
                break;
            case "folk":
                if (compound)
                {
                    Add(n, Bas, bt, beat, bass, 85, body);
                    Strum(n, c, bt, third * 2, 70, body);
                    Strum(n, c, bt + third * 2, third, 55, body);
                    Add(n, Drm, bt, third, b % 2 == 0 ? 36 : 37, 70, body);
                    for (int k = 0; k < 3; k++) Add(n, Drm, bt + k * third, third, 42, k == 0 ? 55 : 40, body);
                }
                else
                {
                    // With three or more beats the bass plays only on even beats and so never
                    // takes the fifth; in shorter bars the odd beat plays it.
                    if (b % 2 == 0 || beats < 3) Add(n, Bas, bt, beat, bass, 85, body);
                    Strum(n, c, bt, half, strong ? 75 : 65, body);
                    Strum(n, c, bt + half, half, 50, body, 6);
                    Add(n, Drm, bt, half, b % 2 == 0 ? 36 : 37, b % 2 == 0 ? 75 : 65, body);
                    Add(n, Drm, bt, half, 42, 45, body);
                    Add(n, Drm, bt + half, half, 42, 35, body);
                }
                break;
            case "holiday":
                Add(n, Bas, bt, beat * 9 / 10, bass, 80, body);
                foreach (var p in Voicing(c)) Add(n, Chd, bt + (compound ? third * 2 : half), compound ? third : half, p, 55, body);
                Add(n, Drm, bt, half, b % 2 == 0 ? 36 : 38, b % 2 == 0 ? 70 : 55, body);
                Add(n, Drm, bt, half, 54, 55, body);
                Add(n, Drm, bt + half, half, 54, 45, body);
                break;
            case "hymn":
            case "classical":
                // Strikes at the start of a bar, or where a chord symbol begins on this beat, and
                // holds to the bar line: b = 2 of 4 gives two beats.
                if (b == 0 || c.Start == bt)
                {
                    int len = beat * (beats - b);
                    foreach (var p in Voicing(c)) Add(n, Chd, bt, len, p, style == "hymn" ? 60 : 55, body);
                    Add(n, Bas, bt, len, BassPitch(c.Bass), 75, body);
                }
                break;
            case "lullaby":
                {
                    var v = Voicing(c);
                    // The lowest tone an octave up completes an upward run, which a triad plays
                    // twice in a 4/4 bar. Each note lasts two steps and so overlaps the next.
                    v.Add(v[0] + 12);
                    int steps = compound ? 3 : 2, step = beat / steps;
                    for (int k = 0; k < steps; k++) Add(n, Chd, bt + k * step, step * 2, v[(b * steps + k) % v.Count], 50, body);
                    if (b == 0) Add(n, Bas, bt, beat * beats, BassPitch(c.Bass), 55, body);
                    break;
                }
            case "ragtime":
                if (beats == 2)
                {
                    // 2/4 stride: bass, chord, bass, chord on the eighths
                    Add(n, Bas, bt, half, b == 0 ? BassPitch(c.Bass) : Fifth(c), 80, body);
                    foreach (var p in Voicing(c)) Add(n, Chd, bt + half, half * 8 / 10, p, 60, body);
                }
                else if (b % 2 == 0) Add(n, Bas, bt, beat, bass, 80, body);
                else foreach (var p in Voicing(c)) Add(n, Chd, bt, beat * 8 / 10, p, 60, body);
                break;
            case "dance":
                if (b == 0 || c.Start == bt) foreach (var p in Voicing(c)) Add(n, Chd, bt, beat * (beats - b), p, 45, body);
                Add(n, Bas, bt, half * 9 / 10, BassPitch(c.Bass), 85, body);
                Add(n, Bas, bt + half, half * 9 / 10, BassPitch(c.Bass) + 12, 75, body);
                Add(n, Drm, bt, half, 36, 95, body);
                if (b % 2 == 1) Add(n, Drm, bt, half, 38, 80, body);
                Add(n, Drm, bt + half, half, 42, 60, body);
                break;
            case "latin":
                // habanera figure over each pair of beats
                if (b % 2 == 0)
                {
                    // One call covers two beats, hence the even-beat test. With 480-tick beats q
                    // is 120, and the bass falls at 0, 360, 480 and 720.
                    int q = beat / 4;
                    Add(n, Bas, bt, q * 3, BassPitch(c.Bass), 85, body);
                    Add(n, Bas, bt + q * 3, q, BassPitch(c.Bass), 70, body);
                    Add(n, Bas, bt + beat, half, Fifth(c), 80, body);
                    Add(n, Bas, bt + beat + half, half, BassPitch(c.Bass), 75, body);
                    Add(n, Drm, bt, q, 75, 70, body);
                    Add(n, Drm, bt + q * 3, q, 75, 60, body);
                    Add(n, Drm, bt + beat, q, 75, 65, body);
                }
                Strum(n, c, bt + half, half, 55, body, 8);
                Add(n, Drm, bt, half, 70, 50, body);
                Add(n, Drm, bt + half, half, 70, 40, body);
                break;
            default: // piano: broken chords in the left hand
                {
                    var v = Voicing(c).Select(p => p - 12).ToList();
                    int steps = compound ? 3 : 2, step = beat / steps;
                    // Plays low, high, middle, high. The index counts steps from the start of the
                    // bar, so the figure restarts there; C major gives 43, 52, 48, 52.
                    int[] order = v.Count >= 3 ? [0, 2, 1, 2] : [0, 1];
                    if (b == 0) Add(n, Bas, bt, beat, BassPitch(c.Bass), 70, body);
                    for (int k = 0; k < steps; k++) Add(n, Chd, bt + k * step, step, v[order[(b * steps + k) % order.Length] % v.Count], 55, body);
                    break;
                }
        }
    }
}
