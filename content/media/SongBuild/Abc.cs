/*
 * Reads a song's text into a Tune whose notes and chord symbols carry absolute start ticks. Parse
 * walks the text once: field lines fill the Tune or change the unit length and key, and the other
 * lines move one running tick along as notes are read. Because of that single pass, unit length,
 * key and transpose affect only later notes, and the meter must be known by the first bar line.
 * Text that the checks here reject ends in a FormatException naming the source.
 */
using System.Globalization;

namespace QuizVault.Content.SongBuild;

/// <summary>One melody note (or a rest when Pitch is -1), in ticks.</summary>
public sealed class MelodyNote(int start, int length, int pitch)
{
    public int Start { get; set; } = start;
    /// <summary>
    /// Settable because Parse changes the last note for ties and broken rhythm, and Arrange
    /// shortens its own copies at the cut.
    /// </summary>
    public int Length { get; set; } = length;
    public int Pitch { get; } = pitch;
}

/// <summary>A chord symbol: root pitch class, chord tones as semitones over the root, and the bass pitch class.</summary>
public sealed record ChordMark(int Start, int Root, int[] Intervals, int Bass, bool Silent);

/// <summary>A tune read from our small subset of ABC notation, with the fields we use.</summary>
public sealed class Tune
{
    /// <summary>
    /// Ticks in a quarter note, also written into the MIDI header. 480 divides by two and three: an
    /// eighth is 240 ticks, a triplet eighth 160.
    /// </summary>
    public const int Ppq = 480;
    public long Id { get; set; }
    public string Title { get; set; } = "";
    public string Note { get; set; } = "";
    public string Style { get; set; } = "folk";
    public string Group { get; set; } = "";
    public int? MelodyProgram { get; set; }
    public int MeterNum { get; set; } = 4;
    public int MeterDen { get; set; } = 4;
    public double QuarterBpm { get; set; } = 120;
    /// <summary>
    /// Ticks before the first bar line when they make less than a full bar, otherwise zero. The
    /// arranger starts its beat grid here.
    /// </summary>
    public int Pickup { get; set; }
    public int Length { get; set; }
    public int Transpose { get; set; }
    public List<MelodyNote> Notes { get; } = [];
    public List<ChordMark> Chords { get; } = [];
    /// <summary>
    /// Multiplies before dividing to keep whole ticks: 6/8 gives 4 * 480 * 6 / 8 = 1440, the same
    /// as 3/4.
    /// </summary>
    public int TicksPerBar => 4 * Ppq * MeterNum / MeterDen;
    /// <summary>
    /// True for meters such as 6/8, 9/8 and 12/8, which group their eighths in threes; the last
    /// test leaves 3/8 out.
    /// </summary>
    public bool Compound => MeterDen == 8 && MeterNum % 3 == 0 && MeterNum > 3;
    /// <summary>
    /// A compound beat is a dotted quarter of 720 ticks, so 6/8 has two beats. Otherwise the
    /// denominator names the beat: 480 in 3/4, 240 in 3/8.
    /// </summary>
    public int BeatTicks => Compound ? 3 * Ppq / 2 : 4 * Ppq / MeterDen;
    public double Seconds(int ticks) => ticks / (double)Ppq * 60.0 / QuarterBpm;
}

/// <summary>
/// Reads the ABC subset our song files use: header fields X T M L Q K R N and I:melody/I:group/I:transpose,
/// notes with accidentals, octave marks, lengths, ties, broken rhythm (&gt; &lt;), triplets, rests, bar lines
/// (repeat marks are read as plain bar lines) and chord symbols in double quotes.
/// </summary>
public static class Abc
{
    static readonly int[] LetterSemis = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
    /// <summary>
    /// The order in which keys gain sharps, and below it flats. KeySignature takes as many letters
    /// from the front as the key needs.
    /// </summary>
    const string SharpOrder = "FCGDAEB";
    const string FlatOrder = "BEADGCF";

    public static Tune Parse(string text, string source)
    {
        var t = new Tune();
        int unit = Tune.Ppq / 2; // L:1/8
        var keyAlter = new int[7];
        var barAlter = new Dictionary<(int, int), int>();
        int tick = 0;
        // MinValue means that no accidental is waiting. Zero cannot serve, since a natural sign is
        // a real alteration of 0 that must override the key.
        int pendingAccidental = int.MinValue;
        double nextFactor = 1;
        int tupletLeft = 0;
        bool tie = false;
        bool firstBarSeen = false;
        MelodyNote? last = null;

        foreach (var rawLine in text.Split('\n'))
        {
            var line = rawLine.TrimEnd('\r');
            var comment = line.IndexOf('%');
            if (comment >= 0) line = line[..comment];
            // A line that opens with a letter and a colon is taken as a field, never as music.
            if (line.Length >= 2 && line[1] == ':' && char.IsLetter(line[0]))
            {
                var v = line[2..].Trim();
                switch (line[0])
                {
                    case 'X': t.Id = long.Parse(v, CultureInfo.InvariantCulture); break;
                    case 'T': t.Title = v; break;
                    case 'N': t.Note = v; break;
                    case 'R': t.Style = v.ToLowerInvariant(); break;
                    case 'M': ParseMeter(v, t); break;
                    case 'L': unit = Fraction(v, source) ; break;
                    case 'Q': ParseTempo(v, t, source); break;
                    case 'K': keyAlter = KeySignature(v, source); break;
                    case 'I':
                        var parts = v.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                        if (parts.Length == 2 && parts[0] == "melody") t.MelodyProgram = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        else if (parts.Length == 2 && parts[0] == "group") t.Group = parts[1];
                        else if (parts.Length == 2 && parts[0] == "transpose") t.Transpose = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        else throw new FormatException($"{source}: unknown I: field '{v}'");
                        break;
                    default: break;
                }
                continue;
            }

            int i = 0;
            while (i < line.Length)
            {
                char c = line[i];
                if (c == '"')
                {
                    int end = line.IndexOf('"', i + 1);
                    if (end < 0) throw new FormatException($"{source}: unclosed chord symbol");
                    t.Chords.Add(ParseChord(line[(i + 1)..end], tick, source));
                    i = end + 1;
                }
                else if (c is '|' or ':' or ']')
                {
                    // Only the first bar line can reveal a pickup. In 4/4, one quarter before it
                    // leaves tick at 480, below 1920, so Pickup becomes 480. A bar line at tick 0
                    // counts as the first, and then no pickup is recorded.
                    if (!firstBarSeen && c == '|' && tick > 0) { firstBarSeen = true; if (tick < t.TicksPerBar) t.Pickup = tick; }
                    else if (c == '|') firstBarSeen = true;
                    // Accidentals last until the next bar mark, after which the key signature
                    // applies again.
                    barAlter.Clear();
                    i++;
                }
                else if (c == '[')
                {
                    i++;
                    while (i < line.Length && char.IsDigit(line[i])) i++;
                }
                else if (c == '{')
                {
                    int end = line.IndexOf('}', i);
                    i = end < 0 ? line.Length : end + 1;
                }
                else if (c == '(' && i + 1 < line.Length && line[i + 1] == '3') { tupletLeft = 3; i += 2; }
                else if (c is '^' or '_' or '=')
                {
                    int a = 0;
                    while (i < line.Length && line[i] is '^' or '_' or '=')
                    {
                        // Signs add up, so ^^ is 2 and _ is -1, while = adds 0.
                        a += line[i] == '^' ? 1 : line[i] == '_' ? -1 : 0;
                        i++;
                    }
                    pendingAccidental = a;
                }
                else if (c is '>' or '<')
                {
                    if (last is null) throw new FormatException($"{source}: broken rhythm without a note");
                    // Moves half of the previous note's length across the mark. With two eighths,
                    // A>B turns 240 + 240 into 360 + 120, and A<B into 120 + 360. The tick follows
                    // the first note, and nextFactor scales the second when it is read.
                    int half = last.Length / 2;
                    if (c == '>') { last.Length += half; tick += half; nextFactor = 0.5; }
                    else { last.Length -= half; tick -= half; nextFactor = 1.5; }
                    i++;
                }
                else if (c == '-') { tie = true; i++; }
                else if ("ABCDEFGabcdefgzx".Contains(c))
                {
                    i++;
                    int pitch = -1;
                    if (c is not ('z' or 'x'))
                    {
                        int letter = char.ToUpperInvariant(c) - 'A';
                        int octave = char.IsLower(c) ? 5 : 4;
                        while (i < line.Length && line[i] is '\'' or ',') { octave += line[i] == '\'' ? 1 : -1; i++; }
                        int alter;
                        // A written sign comes first, then one remembered from this bar, then the
                        // key. The memory is per letter and octave, so a sharp on c leaves C
                        // alone.
                        if (pendingAccidental != int.MinValue) { alter = pendingAccidental; barAlter[(letter, octave)] = alter; }
                        else if (barAlter.TryGetValue((letter, octave), out var ba)) alter = ba;
                        else alter = keyAlter[letter];
                        // For a plain c, octave 5 gives 12 * 6 + 0 = 72 before alteration and
                        // transpose.
                        pitch = 12 * (octave + 1) + LetterSemis[letter] + alter + t.Transpose;
                    }
                    pendingAccidental = int.MinValue;
                    int num = 0, den = 1;
                    while (i < line.Length && char.IsDigit(line[i])) { num = num * 10 + (line[i] - '0'); i++; }
                    if (num == 0) num = 1;
                    while (i < line.Length && line[i] == '/')
                    {
                        i++;
                        int d = 0;
                        while (i < line.Length && char.IsDigit(line[i])) { d = d * 10 + (line[i] - '0'); i++; }
                        // A bare slash halves, and slashes multiply: A/ is 1/2, A// is 1/4 and
                        // A3/2 is 3/2 units.
                        den *= d == 0 ? 2 : d;
                    }
                    double len = unit * num / (double)den * nextFactor;
                    nextFactor = 1;
                    // Three triplet notes fill the time of two: 240 becomes 160, and three of them
                    // take 480. Rests use up the count as well.
                    if (tupletLeft > 0) { len = len * 2 / 3; tupletLeft--; }
                    int length = (int)Math.Round(len);
                    // A tie to the same pitch lengthens the note already in the list, so it sounds
                    // once; a different pitch starts a new note.
                    if (tie && last is not null && last.Pitch == pitch) last.Length += length;
                    else
                    {
                        last = new MelodyNote(tick, length, pitch);
                        t.Notes.Add(last);
                    }
                    tie = false;
                    tick += length;
                }
                else i++;
            }
        }
        t.Length = tick;
        if (t.Id <= 0) throw new FormatException($"{source}: missing X: id");
        if (t.Title.Length == 0) throw new FormatException($"{source}: missing T: title");
        if (t.Notes.Count == 0) throw new FormatException($"{source}: no notes");
        return t;
    }

    static void ParseMeter(string v, Tune t)
    {
        if (v is "C") { t.MeterNum = 4; t.MeterDen = 4; return; }
        if (v is "C|") { t.MeterNum = 2; t.MeterDen = 2; return; }
        var p = v.Split('/');
        t.MeterNum = int.Parse(p[0], CultureInfo.InvariantCulture);
        t.MeterDen = int.Parse(p[1], CultureInfo.InvariantCulture);
    }

    // "1/8" -> ticks of that note value
    static int Fraction(string v, string source)
    {
        var p = v.Split('/');
        if (p.Length != 2) throw new FormatException($"{source}: bad length '{v}'");
        // Multiplying first keeps usual lengths exact: 1/8 gives 1920 / 8 = 240.
        return 4 * Tune.Ppq * int.Parse(p[0], CultureInfo.InvariantCulture) / int.Parse(p[1], CultureInfo.InvariantCulture);
    }

    static void ParseTempo(string v, Tune t, string source)
    {
        var p = v.Split('=');
        if (p.Length != 2) throw new FormatException($"{source}: bad tempo '{v}'");
        // The left side is the beat's note value, measured here in quarters: 3/8=80 gives 720 /
        // 480 = 1.5, so 120 quarters a minute.
        double beat = Fraction(p[0].Trim(), source) / (double)Tune.Ppq;
        t.QuarterBpm = double.Parse(p[1].Trim(), CultureInfo.InvariantCulture) * beat;
    }

    static int[] KeySignature(string v, string source)
    {
        var k = v.Trim();
        int n = 1;
        if (k.Length > 1 && k[1] is '#' or 'b') n = 2;
        string tonic = k[..n];
        string mode = k[n..].Trim().ToLowerInvariant();
        int[] majorFifths = [0, 1, 2, 3, 4, 5, 6, 7, -1, -2, -3, -4, -5, -6, -7];
        string[] majors = ["C", "G", "D", "A", "E", "B", "F#", "C#", "F", "Bb", "Eb", "Ab", "Db", "Gb", "Cb"];
        // the tonic of a mode sits this many fifths away from its relative major
        int offset = mode switch
        {
            "" or "maj" or "major" => 0,
            "m" or "min" or "minor" or "aeo" => 3,
            "mix" => 1,
            "dor" => 2,
            _ => throw new FormatException($"{source}: unknown mode '{mode}'"),
        };
        // find the major key whose tonic is `offset` fifths below... i.e. fifths(tonic as major) - offset
        int idx = Array.IndexOf(majors, tonic);
        int fifths;
        // Positive results count sharps and negative ones flats. A minor gives 3 - 3 = 0, and D
        // minor gives 2 - 3 = -1, one flat.
        if (idx >= 0) fifths = majorFifths[idx] - offset;
        else
        {
            // minor tonics such as "D#" or "G#" that are not major keys in the list
            string[] extra = ["D#", "G#", "A#"];
            // Taking off the minor offset of 3 brings these back into range: 5 sharps for G#, 6
            // for D# and 7 for A#.
            int[] extraFifths = [9, 8, 10];
            int e = Array.IndexOf(extra, tonic);
            if (e < 0) throw new FormatException($"{source}: unknown key '{v}'");
            fifths = extraFifths[e] - offset;
        }
        var alter = new int[7];
        for (int i = 0; i < Math.Abs(fifths) && i < 7; i++)
        {
            char letter = fifths > 0 ? SharpOrder[i] : FlatOrder[i];
            alter[letter - 'A'] = fifths > 0 ? 1 : -1;
        }
        return alter;
    }

    static ChordMark ParseChord(string s, int tick, string source)
    {
        s = s.Trim();
        if (s is "N.C." or "NC") return new ChordMark(tick, 0, [], 0, true);
        // -1 stands for no slash, and the root then serves as bass. C/E gives root 0 and bass 4.
        int bassPc = -1;
        var slash = s.IndexOf('/');
        if (slash > 0) { bassPc = PitchClass(s[(slash + 1)..], out _, source); s = s[..slash]; }
        int root = PitchClass(s, out int used, source);
        string q = s[used..];
        int[] iv = q switch
        {
            "" or "maj" => [0, 4, 7],
            "m" or "min" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "dim" => [0, 3, 6],
            "dim7" => [0, 3, 6, 9],
            "aug" or "+" => [0, 4, 8],
            "sus4" => [0, 5, 7],
            "6" => [0, 4, 7, 9],
            "m6" => [0, 3, 7, 9],
            "9" => [0, 4, 7, 10, 14],
            _ => throw new FormatException($"{source}: unknown chord '{s}'"),
        };
        return new ChordMark(tick, root, iv, bassPc < 0 ? root : bassPc, false);
    }

    static int PitchClass(string s, out int used, string source)
    {
        if (s.Length == 0 || s[0] < 'A' || s[0] > 'G') throw new FormatException($"{source}: bad chord root '{s}'");
        int pc = LetterSemis[s[0] - 'A'];
        used = 1;
        if (s.Length > 1 && s[1] == '#') { pc++; used = 2; }
        else if (s.Length > 1 && s[1] == 'b') { pc--; used = 2; }
        // The wrap keeps the result in 0 to 11: Cb is -1 and becomes 11, B# is 12 and becomes 0.
        return (pc + 12) % 12;
    }
}
