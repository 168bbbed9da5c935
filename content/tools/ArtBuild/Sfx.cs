namespace QuizVault.Content.ArtBuild;

/// <summary>One sound effect: its clip name (Audio/&lt;name&gt;), the AudioCfg id we intend for it, and what it is.</summary>
public sealed record SfxDef(string Name, int AudioId, string Use, Func<float[]> Synth, float LevelDb = 0);

/// <summary>
/// Sound effects synthesised from sines, a few harmonics and seeded noise with simple envelopes. Every clip is
/// 44.1 kHz mono, faded at both ends and normalised to -1 dBFS peak so nothing clips; dense, frequent sounds
/// (taps, the buzzer, scratching) are then set a few dB lower so they sit under the rewards.
/// </summary>
public static class Sfx
{
    public const int Rate = 44100;
    public const float Peak = 0.891f; // -1 dBFS

    public static readonly SfxDef[] All =
    {
        new("click", 1, "every button tap (SoundId 0 plays 1)", Click, -6),
        new("correct", 2, "correct answer", Correct),
        new("wrong", 3, "wrong answer", Wrong, -4),
        new("coin", 4, "coin pick-up / coin fly-in", Coin),
        new("reward", 5, "lives bought, rewarded video watched to the end", Reward),
        new("cash_win", 6, "cash win fanfare (reward dialogs, redeem)", CashWin),
        new("spin", 7, "lucky wheel / slot reels turning", Spin),
        new("scratch", 8, "scratching a card (loop while dragging)", Scratch, -4),
        new("chest_open", 9, "treasure chest opening", ChestOpen),
        new("tick", 10, "countdown tick (3-2-1, timers)", Tick, -3),
        new("popup", 11, "dialog pop-in", Popup, -5),
        new("star", 12, "star / sparkle (rating, sign-in claimed)", Star),
    };

    private static float[] Buf(double seconds) => new float[(int)(seconds * Rate)];

    private static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>Bell-like tone: fundamental plus soft upper partials, exponential decay.</summary>
    private static void Bell(float[] b, double start, float freq, double len, float amp, float decay = 6f)
    {
        int s0 = (int)(start * Rate), n = (int)(len * Rate);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // 5 ms attack and a 10 ms release at the note's end: no clicks at either edge
            float env = MathF.Exp(-decay * t) * MathF.Min(1, t * 200) * MathF.Min(1, (n - i) / (0.01f * Rate));
            float v = MathF.Sin(2 * MathF.PI * freq * t) + 0.35f * MathF.Sin(2 * MathF.PI * freq * 2 * t) * MathF.Exp(-decay * 2 * t)
                      + 0.12f * MathF.Sin(2 * MathF.PI * freq * 3.01f * t) * MathF.Exp(-decay * 3 * t);
            b[s0 + i] += amp * env * v;
        }
    }

    /// <summary>Soft square-ish tone from odd harmonics (a friendlier buzz than a real square).</summary>
    private static void Buzz(float[] b, double start, float f0, float f1, double len, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(len * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)n;
            float f = f0 + (f1 - f0) * t;
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Min(1, i / (0.005f * Rate)) * (1 - t) * (1 - t * 0.3f);
            float v = (float)(Math.Sin(phase) + Math.Sin(3 * phase) / 3 * 0.6 + Math.Sin(5 * phase) / 5 * 0.3);
            b[s0 + i] += amp * env * v;
        }
    }

    private static void Noise(float[] b, double start, double len, float amp, float smooth, uint seed, Func<float, float>? env = null)
    {
        var rng = new Rng(seed);
        int s0 = (int)(start * Rate), n = (int)(len * Rate);
        float lp = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)n;
            float w = rng.NextFloat() * 2 - 1;
            lp += (w - lp) * smooth;
            b[s0 + i] += amp * (env?.Invoke(t) ?? (1 - t)) * lp;
        }
    }

    private static void Sweep(float[] b, double start, float f0, float f1, double len, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(len * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)n;
            phase += 2 * Math.PI * (f0 * MathF.Pow(f1 / f0, t)) / Rate;
            float env = MathF.Sin(MathF.PI * MathF.Min(1, t * 1.0f)) * MathF.Min(1, i / (0.004f * Rate));
            b[s0 + i] += amp * env * (float)Math.Sin(phase);
        }
    }

    private static float[] Click()
    {
        var b = Buf(0.07);
        Sweep(b, 0, 1500, 700, 0.05, 0.8f);
        Noise(b, 0, 0.012, 0.35f, 0.6f, 11);
        return b;
    }

    private static float[] Correct()
    {
        var b = Buf(0.75);
        Bell(b, 0.00, Note(72), 0.6, 0.5f); // C5
        Bell(b, 0.09, Note(76), 0.6, 0.5f); // E5
        Bell(b, 0.18, Note(79), 0.55, 0.55f, 5); // G5
        Bell(b, 0.18, Note(84), 0.55, 0.3f, 5); // C6
        return b;
    }

    private static float[] Wrong()
    {
        var b = Buf(0.55);
        Buzz(b, 0.0, 330, 300, 0.2, 0.5f);
        Buzz(b, 0.2, 250, 190, 0.33, 0.55f);
        return b;
    }

    private static float[] Coin()
    {
        var b = Buf(0.4);
        Bell(b, 0.0, Note(83), 0.08, 0.5f, 8); // B5
        Bell(b, 0.07, Note(88), 0.33, 0.6f, 9); // E6
        return b;
    }

    private static float[] Reward()
    {
        var b = Buf(0.8);
        Sweep(b, 0, 400, 1200, 0.25, 0.3f);
        Bell(b, 0.18, Note(79), 0.5, 0.45f);
        Bell(b, 0.28, Note(84), 0.5, 0.5f);
        Bell(b, 0.38, Note(88), 0.42, 0.4f, 7);
        return b;
    }

    private static float[] CashWin()
    {
        var b = Buf(1.9);
        int[] arp = { 60, 64, 67, 72, 76 };
        for (int i = 0; i < arp.Length; i++) Bell(b, i * 0.08, Note(arp[i]), 0.6, 0.35f, 5);
        foreach (var m in new[] { 72, 76, 79, 84 }) Bell(b, 0.45, Note(m), 1.45, 0.25f, 2.6f);
        var rng = new Rng(77);
        for (int i = 0; i < 10; i++)
            Bell(b, 0.5 + rng.NextFloat() * 0.8, Note(91 + (int)(rng.NextFloat() * 8)), 0.2, 0.08f, 14);
        return b;
    }

    private static float[] Spin()
    {
        var b = Buf(1.2);
        double t = 0;
        int k = 0;
        while (t < 1.15)
        {
            Bell(b, t, 2200 - (k % 2) * 300, 0.03, 0.45f, 120);
            Noise(b, t, 0.008, 0.25f, 0.5f, (uint)(100 + k));
            t += 0.055 + 0.0008 * k; // slows a little towards the end
            k++;
        }
        return b;
    }

    private static float[] Scratch()
    {
        var b = Buf(0.45);
        for (int i = 0; i < 5; i++)
            Noise(b, i * 0.085, 0.08, 0.7f, 0.35f, (uint)(300 + i), t => MathF.Sin(MathF.PI * t));
        return b;
    }

    private static float[] ChestOpen()
    {
        var b = Buf(1.1);
        Sweep(b, 0, 120, 260, 0.28, 0.35f);
        Noise(b, 0, 0.28, 0.15f, 0.08f, 9, t => MathF.Sin(MathF.PI * t));
        Noise(b, 0.28, 0.06, 0.5f, 0.3f, 10);
        foreach (var (d, m) in new[] { (0.32, 84), (0.4, 88), (0.48, 91), (0.56, 96) }) Bell(b, d, Note(m), 0.5, 0.28f, 6);
        return b;
    }

    private static float[] Tick()
    {
        var b = Buf(0.09);
        Bell(b, 0, 1760, 0.08, 0.7f, 60);
        Noise(b, 0, 0.006, 0.3f, 0.7f, 5);
        return b;
    }

    private static float[] Popup()
    {
        var b = Buf(0.18);
        Sweep(b, 0, 300, 900, 0.12, 0.6f);
        Noise(b, 0, 0.1, 0.12f, 0.2f, 21);
        return b;
    }

    private static float[] Star()
    {
        var b = Buf(0.6);
        foreach (var (d, m) in new[] { (0.0, 88), (0.06, 91), (0.12, 95), (0.18, 100) }) Bell(b, d, Note(m), 0.4, 0.3f, 8);
        return b;
    }

    /// <summary>Fades both ends (no clicks), scales the peak to -1 dBFS and applies the clip's level.</summary>
    public static float[] Finish(SfxDef def) => Finish(def.Synth(), def.LevelDb);

    public static float[] Finish(float[] s, float levelDb = 0)
    {
        int fadeIn = Math.Min(s.Length / 4, (int)(0.004 * Rate));
        int fadeOut = Math.Min(s.Length / 4, (int)(0.03 * Rate));
        for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (float)fadeOut;
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0)
        {
            float gain = Peak / peak * MathF.Pow(10, Math.Min(0, levelDb) / 20f);
            for (int i = 0; i < s.Length; i++) s[i] *= gain;
        }
        return s;
    }

    public static byte[] Wav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataLen = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataLen);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataLen);
        foreach (var v in samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32767, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
