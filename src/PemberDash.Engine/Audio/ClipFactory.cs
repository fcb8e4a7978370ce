namespace PemberDash.Engine.Audio;

/// <summary>
/// Sounds made in code: tones and beeps, clicks, noise bursts, impacts, an engine hum and a tyre
/// squeal that loop without a seam, a pick-up chime and a short music loop. The same arguments
/// always give the same samples.
/// </summary>
public static class ClipFactory
{
    public const int SampleRate = 44100;

    public static float Wave(Waveform wave, double phase)
    {
        var p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Waveform.Saw => (float)(2 * p - 1),
            _ => (float)Math.Sin(2 * Math.PI * p),
        };
    }

    /// <summary>A steady tone with short fades at both ends so it does not click.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.03f)
    {
        var n = Frames(seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            s[i] = Wave(wave, (double)frequency * i / SampleRate) * volume * Envelope(i, n, attack, release);
        }
        return new AudioClip(name, s);
    }

    /// <summary>A short electronic beep (countdowns, menus).</summary>
    public static AudioClip Beep(float frequency = 880f, float seconds = 0.12f, float volume = 0.4f)
    {
        var n = Frames(seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / SampleRate;
            var v = 0.7f * Wave(Waveform.Sine, frequency * t) + 0.3f * Wave(Waveform.Square, frequency * t) * 0.5f;
            s[i] = v * volume * Envelope(i, n, 0.004f, 0.04f);
        }
        return new AudioClip($"Beep{frequency:0}", s);
    }

    /// <summary>A short tick for buttons.</summary>
    public static AudioClip Click(float volume = 0.5f)
    {
        var n = Frames(0.04f);
        var s = new float[n];
        var noise = new Noise(7);
        for (var i = 0; i < n; i++)
        {
            var decay = MathF.Exp(-i / (SampleRate * 0.006f));
            s[i] = (0.6f * Wave(Waveform.Sine, 1800.0 * i / SampleRate) + 0.4f * noise.Next()) * decay * volume;
        }
        return new AudioClip("Click", s);
    }

    /// <summary>A burst of noise that dies away; <paramref name="brightness"/> 0..1 from dull to hissing.</summary>
    public static AudioClip NoiseBurst(float seconds = 0.3f, float volume = 0.5f, float brightness = 0.5f, int seed = 1)
    {
        var n = Frames(seconds);
        var s = new float[n];
        var noise = new Noise(seed);
        var filter = new LowPass(200f + 8000f * Math.Clamp(brightness, 0f, 1f));
        for (var i = 0; i < n; i++)
        {
            var decay = MathF.Exp(-4f * i / n);
            s[i] = filter.Run(noise.Next()) * decay * volume * Envelope(i, n, 0.002f, 0.02f);
        }
        Normalise(s, volume);
        return new AudioClip("Noise", s);
    }

    /// <summary>A crash: a low thump under a dull burst.</summary>
    public static AudioClip Impact(float volume = 0.7f)
    {
        var n = Frames(0.4f);
        var s = new float[n];
        var noise = new Noise(3);
        var filter = new LowPass(1200f);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            phase += (40.0 + 60.0 * Math.Exp(-t * 18)) / SampleRate;
            var thump = Wave(Waveform.Sine, phase) * MathF.Exp(-t * 9f);
            var crunch = filter.Run(noise.Next()) * MathF.Exp(-t * 16f) * 2f;
            s[i] = (thump + crunch) * Envelope(i, n, 0.001f, 0.05f);
        }
        Normalise(s, volume);
        return new AudioClip("Impact", s);
    }

    /// <summary>A long rumbling blast.</summary>
    public static AudioClip Explosion(float volume = 0.8f)
    {
        var n = Frames(1.4f);
        var s = new float[n];
        var noise = new Noise(11);
        var low = new LowPass(500f);
        var lower = new LowPass(120f);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var v = noise.Next();
            s[i] = (low.Run(v) * MathF.Exp(-t * 3.5f) + lower.Run(v) * 3f * MathF.Exp(-t * 1.8f)) * Envelope(i, n, 0.002f, 0.2f);
        }
        Normalise(s, volume);
        return new AudioClip("Explosion", s);
    }

    /// <summary>
    /// An engine hum that loops without a seam; its pitch is raised with the speed. The frequency is
    /// rounded so a whole number of cycles fills the loop.
    /// </summary>
    public static AudioClip EngineLoop(float frequency = 55f, float seconds = 1f, float volume = 0.5f)
    {
        var n = Frames(seconds);
        var cycles = Math.Max(1, (int)MathF.Round(frequency * n / SampleRate));
        var f = (double)cycles * SampleRate / n;
        var s = new float[n];
        var noise = new Noise(5);
        var rough = new LowPass(300f);
        var roughness = new float[n + n / 8];
        for (var i = 0; i < roughness.Length; i++)
        {
            roughness[i] = rough.Run(noise.Next());
        }
        CrossfadeLoop(roughness, n);
        for (var i = 0; i < n; i++)
        {
            var p = f * i / SampleRate;
            // Firing pulses: a pulse every cycle, stronger on every other one, over a few harmonics.
            var v = 0.55f * Wave(Waveform.Saw, p) * 0.5f
                + 0.5f * Wave(Waveform.Sine, p)
                + 0.3f * Wave(Waveform.Sine, 2 * p)
                + 0.15f * Wave(Waveform.Sine, 3 * p + 0.2)
                + 0.12f * Wave(Waveform.Square, p * 0.5) * 0.5f;
            var throb = 0.8f + 0.2f * Wave(Waveform.Sine, p * 0.5);
            s[i] = (v * throb + roughness[i] * 1.5f);
        }
        Normalise(s, volume);
        return new AudioClip("EngineLoop", s);
    }

    /// <summary>A tyre squeal that loops without a seam.</summary>
    public static AudioClip SkidLoop(float seconds = 1f, float volume = 0.4f)
    {
        var n = Frames(seconds);
        var extra = n / 8;
        var s = new float[n + extra];
        var noise = new Noise(9);
        var band = new LowPass(3200f);
        var floor = new LowPass(1400f);
        for (var i = 0; i < s.Length; i++)
        {
            var v = noise.Next();
            var bp = band.Run(v) - floor.Run(v);
            var wobble = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 5f * i / SampleRate);
            s[i] = bp * wobble + 0.15f * Wave(Waveform.Sine, 1900.0 * i / SampleRate + 0.002 * Math.Sin(2 * Math.PI * 7.0 * i / SampleRate));
        }
        CrossfadeLoop(s, n);
        var loop = s[..n];
        Normalise(loop, volume);
        return new AudioClip("SkidLoop", loop);
    }

    /// <summary>A bright rising chime for pick-ups and coins.</summary>
    public static AudioClip Pickup(float volume = 0.45f)
    {
        float[] notes = [784f, 988f, 1319f];
        var step = Frames(0.07f);
        var n = step * notes.Length + Frames(0.2f);
        var s = new float[n];
        for (var k = 0; k < notes.Length; k++)
        {
            for (var i = k * step; i < n; i++)
            {
                var t = (float)(i - k * step) / SampleRate;
                s[i] += (Wave(Waveform.Sine, notes[k] * t) + 0.3f * Wave(Waveform.Triangle, 2 * notes[k] * t)) * MathF.Exp(-t * 9f) * 0.5f;
            }
        }
        for (var i = 0; i < n; i++)
        {
            s[i] *= Envelope(i, n, 0.002f, 0.05f);
        }
        Normalise(s, volume);
        return new AudioClip("Pickup", s);
    }

    /// <summary>
    /// A cheerful music loop: drums, bass and an arpeggio over a four-chord progression, bars × 4
    /// beats long at the given tempo. It loops exactly.
    /// </summary>
    public static AudioClip MusicLoop(int bars = 8, float bpm = 124f, float volume = 0.45f)
    {
        bars = Math.Max(1, bars);
        var beat = 60.0 / bpm;
        var n = (int)Math.Round(bars * 4 * beat * SampleRate);
        var s = new float[n];
        // C, G, A minor, F: root notes in Hz and the triad over each.
        double[] roots = [130.81, 98.00, 110.00, 87.31];
        double[][] triads = [[261.63, 329.63, 392.00], [246.94, 293.66, 392.00], [261.63, 329.63, 440.00], [261.63, 349.23, 440.00]];
        var noise = new Noise(21);
        var hatFilter = new LowPass(9000f);
        var hatFloor = new LowPass(5000f);
        var sixteenth = beat / 4;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / SampleRate;
            var bar = (int)(t / (4 * beat)) % bars;
            var chord = bar % 4;
            var inBeat = t % beat;
            var inSixteenth = t % sixteenth;
            var step = (int)(t / sixteenth) % 16;
            var v = 0.0;
            // Kick on every beat.
            v += 0.9 * Math.Sin(2 * Math.PI * (50 * inBeat + 90 * (1 - Math.Exp(-inBeat * 30)) / 30)) * Math.Exp(-inBeat * 14);
            // Snare on beats two and four.
            var beatIndex = (int)(t / beat) % 4;
            var nz = noise.Next();
            if (beatIndex is 1 or 3)
            {
                v += 0.35 * nz * Math.Exp(-inBeat * 22);
            }
            // Hats on off sixteenths.
            var hat = hatFilter.Run(nz) - hatFloor.Run(nz);
            if (step % 2 == 1)
            {
                v += 0.5 * hat * Math.Exp(-inSixteenth * 60);
            }
            // Bass: root on the beat, octave on the off-beat eighths.
            var eighth = beat / 2;
            var inEighth = t % eighth;
            var bassFreq = roots[chord] * ((int)(t / eighth) % 2 == 0 ? 1 : 2);
            v += 0.35 * Wave(Waveform.Triangle, bassFreq * t) * (0.4 + 0.6 * Math.Exp(-inEighth * 6));
            // Arpeggio on sixteenths.
            var note = triads[chord][step % 3] * (step % 8 >= 6 ? 2 : 1);
            v += 0.16 * (Wave(Waveform.Square, note * t) * 0.5 + Wave(Waveform.Sine, note * t)) * Math.Exp(-inSixteenth * 18);
            s[i] = (float)v;
        }
        Normalise(s, volume);
        return new AudioClip("MusicLoop", s);
    }

    private static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    private static float Envelope(int i, int n, float attack, float release)
    {
        var a = Math.Max(1, (int)(attack * SampleRate));
        var r = Math.Max(1, (int)(release * SampleRate));
        var e = 1f;
        if (i < a)
        {
            e = i / (float)a;
        }
        if (i > n - r)
        {
            e = MathF.Min(e, (n - i) / (float)r);
        }
        return e;
    }

    /// <summary>Scales the samples so the loudest one is at <paramref name="peak"/>.</summary>
    private static void Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max < 1e-9f)
        {
            return;
        }
        var k = peak / max;
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }

    /// <summary>Blends the samples past <paramref name="loopLength"/> into the start, so the first loopLength samples repeat seamlessly.</summary>
    private static void CrossfadeLoop(float[] s, int loopLength)
    {
        var fade = s.Length - loopLength;
        for (var i = 0; i < fade; i++)
        {
            var w = i / (float)fade;
            s[i] = s[i] * w + s[loopLength + i] * (1f - w);
        }
    }

    /// <summary>White noise from a fixed seed (xorshift).</summary>
    private sealed class Noise(int seed)
    {
        private uint state = (uint)(seed * 2654435761u) | 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 8388608f - 1f;
        }
    }

    /// <summary>A one-pole low-pass filter.</summary>
    private sealed class LowPass(float cutoff)
    {
        private readonly float k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        private float y;

        public float Run(float x)
        {
            y += k * (x - y);
            return y;
        }
    }
}
