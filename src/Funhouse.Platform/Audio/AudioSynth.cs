namespace Funhouse.Platform;

/// <summary>
/// The game's sounds, made from noise, oscillators, envelopes and filters. Each clip is made once, on first
/// use (or all at once with <see cref="MakeAll"/>), deterministically: the same name always gives the same samples.
/// </summary>
public static class AudioSynth
{
    public const int Rate = 22050;

    private static readonly Dictionary<string, Func<float[]>> Recipes = new()
    {
        ["footstep1"] = () => Step(1, 900f, 0.13f, 0.8f),
        ["footstep2"] = () => Step(2, 1100f, 0.12f, 0.75f),
        ["footstep3"] = () => Step(3, 800f, 0.14f, 0.8f),
        ["footstep4"] = () => Step(4, 1000f, 0.12f, 0.7f),
        ["run1"] = () => Step(11, 1600f, 0.11f, 1f),
        ["run2"] = () => Step(12, 1800f, 0.10f, 1f),
        ["crouch_step1"] = () => Step(21, 500f, 0.16f, 0.5f),
        ["land1"] = () => Land(31, 0.32f),
        ["land2"] = () => Land(32, 0.28f),
        ["jump1"] = () => Whoosh(41, 0.25f, 500f, 1800f, 0.6f),
        ["crouch_start"] = () => Rustle(51, 0.3f),
        ["crouch_end"] = () => Rustle(52, 0.25f),
        ["pistol"] = () => Shot(61, 0.35f, 2400f, 110f, 0.6f),
        ["fire_pistol"] = FirePistol,
        ["rifle"] = () => Shot(63, 0.22f, 3000f, 130f, 0.5f),
        ["shotgun"] = () => Shot(64, 0.75f, 1400f, 60f, 1.2f),
        ["punch"] = Punch,
        ["whoosh"] = () => Whoosh(71, 0.35f, 400f, 2500f, 1f),
        ["blood"] = Blood,
        ["clown_laugh1"] = () => Laugh(81, 230f, 5, 1.4f),
        ["clown_laugh2"] = () => Laugh(82, 300f, 7, 1.7f),
        ["clown_hurt1"] = () => Hurt(91, 260f, 0.5f),
        ["clown_hurt2"] = () => Hurt(92, 330f, 0.45f),
        ["hammer"] = Hammer,
        ["clown_step1"] = () => HeavyStep(141, 52f, 0.26f),
        ["clown_step2"] = () => HeavyStep(142, 46f, 0.28f),
        ["child_cry1"] = () => Sob(151, 520f, [0.34f, 0.3f, 0.55f]),
        ["child_cry2"] = () => Sob(152, 470f, [0.28f, 0.62f]),
        ["door_open"] = () => Creak(101, 1.2f, false),
        ["door_close"] = () => Creak(102, 0.8f, true),
        ["door_locked"] = DoorLocked,
        ["pickup"] = () => Arpeggio([523.25f, 659.25f, 783.99f, 1046.5f], 0.07f),
        ["coin"] = () => Arpeggio([987.77f, 1318.5f], 0.09f),
        ["fireball"] = Fireball,
        ["pumpkin_break"] = PumpkinBreak,
        ["menu_music"] = MenuMusic,
        ["level_drone"] = LevelDrone,
        ["empty_click"] = () => Click(121, 0.06f, 3000f),
        ["reload"] = Reload,
        ["button"] = () => Arpeggio([880f], 0.06f),
    };

    /// <summary>Each clip, made by whoever asks first (the start-up worker or a caller); a second asker waits for it, never makes it again.</summary>
    private static readonly Dictionary<string, Lazy<AudioClip>> Made =
        Recipes.Keys.ToDictionary(n => n, n => new Lazy<AudioClip>(() => Make(n), LazyThreadSafetyMode.ExecutionAndPublication));

    private static Task? _preparing;

    /// <summary>
    /// The loudest sample of each clip (full scale 1): guns loudest, the shotgun above all; hits and the
    /// clown's voice clear beneath them; steps, rustles and the interface soft; music and drone under
    /// everything. A name not listed peaks at 0.6.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float> Levels = new Dictionary<string, float>
    {
        ["shotgun"] = 1.0f, ["pistol"] = 0.95f, ["fire_pistol"] = 0.95f, ["rifle"] = 0.9f,
        ["punch"] = 0.75f, ["hammer"] = 0.8f, ["pumpkin_break"] = 0.8f, ["fireball"] = 0.7f,
        ["clown_laugh1"] = 0.7f, ["clown_laugh2"] = 0.7f, ["clown_hurt1"] = 0.65f, ["clown_hurt2"] = 0.65f,
        ["child_cry1"] = 0.6f, ["child_cry2"] = 0.6f, ["clown_step1"] = 0.38f, ["clown_step2"] = 0.38f,
        ["whoosh"] = 0.45f, ["blood"] = 0.5f, ["door_open"] = 0.55f, ["door_close"] = 0.55f, ["door_locked"] = 0.55f,
        ["pickup"] = 0.45f, ["coin"] = 0.45f, ["reload"] = 0.5f, ["empty_click"] = 0.4f, ["button"] = 0.35f,
        ["footstep1"] = 0.22f, ["footstep2"] = 0.22f, ["footstep3"] = 0.22f, ["footstep4"] = 0.22f,
        ["run1"] = 0.3f, ["run2"] = 0.3f, ["crouch_step1"] = 0.15f, ["land1"] = 0.35f, ["land2"] = 0.35f,
        ["jump1"] = 0.25f, ["crouch_start"] = 0.2f, ["crouch_end"] = 0.2f,
        ["menu_music"] = 0.45f, ["level_drone"] = 0.35f,
    };

    /// <summary>Clips made to loop: their end runs on into their start with no fade and no jump.</summary>
    public static readonly IReadOnlySet<string> Loops = new HashSet<string> { "menu_music", "level_drone" };

    public static IEnumerable<string> Names => Recipes.Keys;
    internal static IEnumerable<AudioClip> Cached => Made.Values.Where(l => l.IsValueCreated).Select(l => l.Value).ToArray();

    /// <summary>The clip of that name, or null when the synthesiser has no such sound. Safe from any thread.</summary>
    public static AudioClip? Get(string name) => Made.TryGetValue(name, out var c) ? c.Value : null;

    /// <summary>Whether the clip of that name has been made (by the worker or a caller).</summary>
    public static bool IsMade(string name) => Made.TryGetValue(name, out var c) && c.IsValueCreated;

    private static AudioClip Make(string name)
    {
        var samples = Recipes[name]();
        bool loop = Loops.Contains(name);
        if (loop) samples = Seamless(samples);
        Normalise(samples, Levels.GetValueOrDefault(name, 0.6f), fadeEnds: !loop);
        return AudioClip.FromSamples(name, samples);
    }

    /// <summary>Makes every clip now, on the calling thread (what the worker has made already is not made again).</summary>
    public static void MakeAll() { foreach (var n in Recipes.Keys) Get(n); }

    /// <summary>
    /// Starts making every clip on a worker thread (once per process; the game does it at launch), the menu's
    /// music first, so that the first scenes find their sounds made and nothing is synthesised on the main
    /// thread or in the middle of play. A clip asked for before the worker reached it is made by the asker.
    /// </summary>
    public static Task PrepareInBackground()
    {
        lock (Made)
            return _preparing ??= Task.Run(() =>
            {
                foreach (var n in Loops.OrderBy(n => n == "menu_music" ? 0 : 1)) Get(n);
                StartupTrace.Mark("music made");
                MakeAll();
                StartupTrace.Mark("sounds made");
            });
    }

    // ---- building blocks --------------------------------------------------------------------

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];
    private static float T(int i) => i / (float)Rate;

    private sealed class Noise(int seed)
    {
        private uint _s = (uint)seed * 2654435761u + 1u;
        public float Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return (_s & 0xFFFFFF) / (float)0x800000 - 1f; }
    }

    /// <summary>One-pole low-pass with a cut-off in Hz.</summary>
    private sealed class LowPass(float cutoff)
    {
        private float _y;
        public float Cutoff = cutoff;
        public float Run(float x) { float a = 1f - MathF.Exp(-MathF.Tau * Cutoff / Rate); _y += a * (x - _y); return _y; }
    }

    /// <summary>State-variable band-pass (resonant).</summary>
    private sealed class BandPass(float freq, float q)
    {
        private float _low, _band;
        public float Freq = freq, Q = q;
        public float Run(float x)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(Freq, Rate / 6f) / Rate);
            _low += f * _band;
            float high = x - _low - _band / Q;
            _band += f * high;
            return _band;
        }
    }

    private static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>
    /// Folds the last quarter second of a recording into its start (a cross-fade), so that playing it round
    /// and round continues where it left off: the sample after the last is, in effect, the first.
    /// </summary>
    internal static float[] Seamless(float[] s)
    {
        int n = Math.Min(Rate / 4, s.Length / 4);
        if (n < 2) return s;
        var r = new float[s.Length - n];
        Array.Copy(s, r, r.Length);
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            r[i] = s[i] * g + s[r.Length + i] * (1f - g);
        }
        return r;
    }

    private static void Normalise(float[] s, float peak, bool fadeEnds = true)
    {
        float m = 0f;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m < 1e-6f) return;
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        if (!fadeEnds) return;
        // Short fades at both ends so nothing clicks.
        int f = Math.Min(s.Length / 4, 64);
        for (int i = 0; i < f; i++) { float g = i / (float)f; s[i] *= g; s[^(i + 1)] *= g; }
    }

    private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));

    // ---- recipes ------------------------------------------------------------------------------

    private static float[] Step(int seed, float cutoff, float len, float thump)
    {
        var b = Buffer(len + 0.05f); var n = new Noise(seed); var lp = new LowPass(cutoff);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float scuff = lp.Run(n.Next()) * Env(t, 0.004f, len * 0.35f);
            float body = MathF.Sin(MathF.Tau * (70f + seed * 3f) * t) * Env(t, 0.002f, 0.04f) * thump;
            b[i] = scuff * 1.4f + body;
        }
        return b;
    }

    private static float[] Land(int seed, float len)
    {
        var b = Buffer(len); var n = new Noise(seed); var lp = new LowPass(600f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            b[i] = MathF.Sin(MathF.Tau * (55f - 20f * t) * t) * Env(t, 0.003f, 0.09f) + lp.Run(n.Next()) * 1.5f * Env(t, 0.002f, 0.06f);
        }
        return b;
    }

    private static float[] Whoosh(int seed, float len, float f0, float f1, float q)
    {
        var b = Buffer(len); var n = new Noise(seed); var bp = new BandPass(f0, q);
        for (int i = 0; i < b.Length; i++)
        {
            float u = i / (float)b.Length;
            bp.Freq = f0 + (f1 - f0) * MathF.Sin(u * MathF.PI * 0.5f);
            b[i] = bp.Run(n.Next()) * MathF.Sin(u * MathF.PI);
        }
        return b;
    }

    private static float[] Rustle(int seed, float len)
    {
        var b = Buffer(len); var n = new Noise(seed); var bp = new BandPass(2500f, 0.8f); var g = new Noise(seed + 7);
        float grain = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            if (i % 200 == 0) grain = 0.3f + 0.7f * MathF.Abs(g.Next());
            float u = i / (float)b.Length;
            b[i] = bp.Run(n.Next()) * grain * MathF.Sin(u * MathF.PI);
        }
        return b;
    }

    private static float[] Shot(int seed, float len, float crack, float boom, float boomGain)
    {
        var b = Buffer(len); var n = new Noise(seed); var lp = new LowPass(crack); var lp2 = new LowPass(300f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float noise = n.Next();
            float c = lp.Run(noise) * Env(t, 0.0005f, len * 0.12f) * 1.6f;
            float rumble = lp2.Run(noise) * Env(t, 0.002f, len * 0.35f) * 2.5f;
            float body = MathF.Sin(MathF.Tau * boom * (1f - 0.5f * t / len) * t) * Env(t, 0.001f, len * 0.2f) * boomGain;
            b[i] = MathF.Tanh((c + rumble + body) * 1.8f);
        }
        return b;
    }

    private static float[] FirePistol()
    {
        var shot = Shot(62, 0.35f, 2600f, 120f, 0.6f);
        var b = Buffer(0.7f); var n = new Noise(620); var lp = new LowPass(4000f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float crackle = n.Next() > 0.985f ? n.Next() : 0f;
            b[i] = (i < shot.Length ? shot[i] : 0f) + lp.Run(crackle * 3f + n.Next() * 0.15f) * Env(t, 0.05f, 0.25f);
        }
        return b;
    }

    private static float[] Punch()
    {
        var b = Buffer(0.22f); var n = new Noise(65); var lp = new LowPass(900f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            b[i] = MathF.Sin(MathF.Tau * (110f - 200f * t) * t) * Env(t, 0.001f, 0.05f) + lp.Run(n.Next()) * 1.2f * Env(t, 0.001f, 0.03f);
        }
        return b;
    }

    private static float[] Blood()
    {
        var b = Buffer(0.4f); var n = new Noise(72); var bp = new BandPass(400f, 3f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            bp.Freq = 300f + 250f * MathF.Sin(MathF.Tau * 9f * t);
            b[i] = bp.Run(n.Next()) * Env(t, 0.01f, 0.12f);
        }
        return b;
    }

    /// <summary>"Ha-ha-ha": a buzzy voice through two formant filters, one syllable after another.</summary>
    private static float[] Laugh(int seed, float pitch, int syllables, float len)
    {
        var b = Buffer(len); var n = new Noise(seed);
        var f1 = new BandPass(750f, 5f); var f2 = new BandPass(1300f, 6f);
        float phase = 0f, syl = len / (syllables + 1);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            int k = (int)(t / syl);
            float st = t - k * syl;
            float p = pitch * (1f + 0.25f * MathF.Sin(k * 2.1f)) * (1f - 0.35f * st / syl) * (1f + 0.03f * MathF.Sin(MathF.Tau * 6f * t));
            phase += p / Rate; phase -= MathF.Floor(phase);
            float src = Saw(phase) + 0.2f * n.Next();
            float env = k < syllables ? MathF.Sin(MathF.Min(1f, st / (syl * 0.7f)) * MathF.PI) : 0f;
            float breath = st < 0.02f ? n.Next() * 0.3f : 0f;
            b[i] = (f1.Run(src) + 0.6f * f2.Run(src)) * env * (1f - 0.4f * t / len) + breath * env;
        }
        return b;
    }

    private static float[] Hurt(int seed, float pitch, float len)
    {
        var b = Buffer(len); var n = new Noise(seed); var f1 = new BandPass(600f, 4f); var f2 = new BandPass(1000f, 5f);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float p = pitch * (1.2f - 0.6f * t / len);
            phase += p / Rate; phase -= MathF.Floor(phase);
            float src = Saw(phase) + 0.3f * n.Next();
            b[i] = MathF.Tanh((f1.Run(src) + f2.Run(src)) * 2f) * Env(t, 0.02f, len * 0.4f);
        }
        return b;
    }

    /// <summary>A big soft shoe coming down: a low thump that sags in pitch, a muffled scuff, no click.</summary>
    private static float[] HeavyStep(int seed, float pitch, float len)
    {
        var b = Buffer(len); var n = new Noise(seed); var lp = new LowPass(380f); var lp2 = new LowPass(380f);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            phase += pitch * (1f - 0.35f * MathF.Min(1f, t / 0.12f)) / Rate;
            float thump = MathF.Sin(MathF.Tau * phase) * Env(t, 0.006f, 0.07f);
            float scuff = lp2.Run(lp.Run(n.Next())) * Env(t, 0.01f, 0.05f) * 2.2f;
            b[i] = MathF.Tanh((thump + scuff) * 1.4f);
        }
        return b;
    }

    /// <summary>
    /// A small child sobbing: each sob a voiced "uh" that breaks and falls in pitch, shaking as it goes, with a
    /// catching breath drawn in between (rising noise), and a last sob that trails off longest.
    /// </summary>
    private static float[] Sob(int seed, float pitch, float[] sobs)
    {
        const float breath = 0.16f;
        float len = sobs.Sum() + breath * sobs.Length + 0.15f;
        var b = Buffer(len); var n = new Noise(seed); var jitter = new Noise(seed + 5);
        var f1 = new BandPass(850f, 5f); var f2 = new BandPass(1700f, 6f); var f3 = new BandPass(3000f, 8f);
        var air = new BandPass(1200f, 1.2f);
        float phase = 0f, wobble = 0f;
        int at = 0;
        for (int k = 0; k < sobs.Length; k++)
        {
            // The breath drawn in: a short gasp of noise with its colour rising.
            int gasp = (int)(breath * Rate);
            for (int i = 0; i < gasp && at < b.Length; i++, at++)
            {
                float u = i / (float)gasp;
                air.Freq = 900f + 1600f * u;
                b[at] = air.Run(n.Next()) * MathF.Sin(u * MathF.PI) * 0.45f;
            }
            // The sob: starts high with a break in the voice and falls away.
            float sob = sobs[k];
            int count = (int)(sob * Rate);
            float start = pitch * (k % 2 == 1 ? 1.06f : 1f);
            for (int i = 0; i < count && at < b.Length; i++, at++)
            {
                float t = i / (float)Rate, u = t / sob;
                if (i % 220 == 0) wobble = jitter.Next();
                float p = start * (1f - 0.38f * u) * (1f + 0.045f * MathF.Sin(MathF.Tau * 7.5f * t) + 0.02f * wobble);
                phase += p / Rate; phase -= MathF.Floor(phase);
                // A glottal pulse (a saw rounded off) with breath mixed in; the mouth closes a little as it falls.
                float src = Saw(phase) * 0.8f + (phase < 0.12f ? 0.6f : 0f) + 0.35f * n.Next();
                f1.Freq = 850f - 250f * u; f2.Freq = 1700f - 300f * u;
                float voice = f1.Run(src) + 0.7f * f2.Run(src) + 0.25f * f3.Run(src);
                float shake = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 9f * t); // the catch of a sob
                float env = MathF.Min(1f, t / 0.03f) * MathF.Pow(1f - u, k == sobs.Length - 1 ? 0.8f : 1.6f);
                b[at] = MathF.Tanh(voice * 1.5f) * env * shake;
            }
        }
        return b;
    }

    private static float[] Hammer()
    {
        var b = Buffer(0.9f); var n = new Noise(111);
        float[] partials = [523f, 1187f, 1723f, 2519f, 3307f];
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), v = 0f;
            for (int k = 0; k < partials.Length; k++) v += MathF.Sin(MathF.Tau * partials[k] * t) * MathF.Exp(-t * (3f + k * 2.5f)) / (k + 1);
            b[i] = v + n.Next() * Env(t, 0.0005f, 0.01f);
        }
        return b;
    }

    private static float[] Creak(int seed, float len, bool slam)
    {
        var b = Buffer(len); var n = new Noise(seed); var bp = new BandPass(900f, 8f); var lp = new LowPass(400f);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), u = t / len;
            float p = 90f + 60f * MathF.Sin(u * 5.3f + seed) + 25f * MathF.Sin(u * 23f);
            phase += p / Rate; phase -= MathF.Floor(phase);
            float stick = phase < 0.08f ? 1f : 0f; // stick-slip pulses make the creak
            float creak = bp.Run(stick + 0.05f * n.Next()) * MathF.Sin(MathF.Min(1f, u * 1.3f) * MathF.PI);
            float thud = 0f;
            if (slam && u > 0.65f)
            {
                float ts = t - 0.65f * len;
                thud = (MathF.Sin(MathF.Tau * 60f * ts) * 1.5f + lp.Run(n.Next()) * 2f) * Env(ts, 0.002f, 0.08f);
            }
            b[i] = creak * (slam ? (u < 0.65f ? 1f : 0.2f) : 1f) + thud;
        }
        return b;
    }

    private static float[] DoorLocked()
    {
        var b = Buffer(0.45f); var n = new Noise(103); var bp = new BandPass(2200f, 4f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), v = 0f;
            for (int k = 0; k < 4; k++) { float tk = t - k * 0.09f; if (tk >= 0f) v += Env(tk, 0.0005f, 0.015f); }
            b[i] = bp.Run(n.Next() * v) + MathF.Sin(MathF.Tau * 180f * t) * v * 0.3f;
        }
        return b;
    }

    private static float[] Arpeggio(float[] notes, float step)
    {
        var b = Buffer(step * notes.Length + 0.25f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), v = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                float tk = t - k * step;
                if (tk < 0f) continue;
                v += (MathF.Sin(MathF.Tau * notes[k] * tk) + 0.3f * MathF.Sin(MathF.Tau * notes[k] * 2f * tk)) * Env(tk, 0.003f, 0.12f);
            }
            b[i] = v;
        }
        return b;
    }

    private static float[] Fireball()
    {
        var b = Buffer(0.8f); var n = new Noise(113); var lp = new LowPass(700f); var bp = new BandPass(300f, 1f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), u = t / 0.8f;
            bp.Freq = 200f + 900f * u;
            float roar = bp.Run(n.Next()) + lp.Run(n.Next()) * 0.8f;
            float crackle = n.Next() > 0.99f ? n.Next() * 2f : 0f;
            b[i] = (roar + crackle) * MathF.Sin(MathF.Min(1f, u * 2.5f) * MathF.PI * 0.5f) * (1f - u);
        }
        return b;
    }

    private static float[] PumpkinBreak()
    {
        var b = Buffer(0.65f); var n = new Noise(117); var lp = new LowPass(1500f); var g = new Noise(118);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), v = 0f;
            for (int k = 0; k < 5; k++) { float tk = t - k * 0.045f - 0.01f * MathF.Abs(g.Next()) * 0f; if (tk >= 0f) v += Env(tk, 0.001f, 0.03f + k * 0.01f); }
            b[i] = lp.Run(n.Next()) * v * 1.5f + MathF.Sin(MathF.Tau * 75f * t) * Env(t, 0.002f, 0.1f);
        }
        return b;
    }

    private static float[] Click(int seed, float len, float freq)
    {
        var b = Buffer(len); var n = new Noise(seed); var bp = new BandPass(freq, 3f);
        for (int i = 0; i < b.Length; i++) b[i] = bp.Run(n.Next()) * Env(T(i), 0.0003f, 0.008f);
        return b;
    }

    private static float[] Reload()
    {
        var b = Buffer(0.65f); var n = new Noise(123); var bp = new BandPass(2800f, 3f); var slide = new BandPass(1200f, 1.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float c1 = Env(t, 0.0003f, 0.01f), c2 = t > 0.45f ? Env(t - 0.45f, 0.0003f, 0.012f) : 0f;
            float s = t > 0.15f && t < 0.4f ? MathF.Sin((t - 0.15f) / 0.25f * MathF.PI) * 0.3f : 0f;
            b[i] = bp.Run(n.Next() * (c1 + c2) * 3f) + slide.Run(n.Next() * s);
        }
        return b;
    }

    /// <summary>A slow music-box waltz in A minor over a soft pad; 9.6 s, loops cleanly.</summary>
    private static float[] MenuMusic()
    {
        const float beat = 0.4f; // 3/4 at 150 bpm, 8 bars
        float[] melody = [440f, 523.25f, 659.25f, 587.33f, 523.25f, 493.88f, 440f, 415.3f, 440f, 493.88f, 523.25f, 659.25f,
                          698.46f, 659.25f, 587.33f, 523.25f, 493.88f, 440f, 415.3f, 329.63f, 415.3f, 440f, 440f, 0f];
        float[] bass = [110f, 110f, 87.31f, 87.31f, 98f, 98f, 82.41f, 82.41f];
        var b = Buffer(beat * melody.Length);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), v = 0f;
            int k = (int)(t / beat);
            // Notes ring on past their beat: sum the current and the previous two.
            for (int j = 0; j < 3; j++)
            {
                int idx = k - j;
                if (idx < 0) idx += melody.Length;
                float f = melody[idx];
                if (f <= 0f) continue;
                float tk = t - (k - j) * beat;
                v += (MathF.Sin(MathF.Tau * f * tk) + 0.25f * MathF.Sin(MathF.Tau * f * 3f * tk)) * Env(tk, 0.002f, 0.35f) * 0.5f;
            }
            float bf = bass[Math.Min(bass.Length - 1, (int)(t / (beat * 3)))];
            v += 0.25f * MathF.Sin(MathF.Tau * bf * t) * (0.6f + 0.4f * MathF.Sin(MathF.Tau * t / (beat * 3)));
            b[i] = v;
        }
        return b;
    }

    /// <summary>A low, uneasy drone with wind; 8 s, with frequencies whole in 8 s so it loops without a seam.</summary>
    private static float[] LevelDrone()
    {
        const float len = 8f;
        var b = Buffer(len); var n = new Noise(131); var wind = new BandPass(500f, 2f); var lp = new LowPass(300f);
        float[] f = [55f, 55.25f, 82.5f, 110.125f];
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), v = 0f;
            for (int k = 0; k < f.Length; k++) v += Saw(f[k] * t % 1f) / (k + 1.5f);
            float swell = 0.6f + 0.4f * MathF.Sin(MathF.Tau * t / len);
            wind.Freq = 400f + 250f * MathF.Sin(MathF.Tau * 2f * t / len);
            b[i] = lp.Run(v) * swell + wind.Run(n.Next()) * 0.15f;
        }
        // Cross-fade the end into the start so the noise loops too.
        int x = Rate / 2;
        for (int i = 0; i < x; i++)
        {
            float g = i / (float)x;
            b[i] = b[i] * g + b[b.Length - x + i] * (1f - g);
        }
        Array.Resize(ref b, b.Length - x);
        return b;
    }
}
