namespace PemberDash.Engine.Audio;

/// <summary>
/// A software mixer for sound devices that take one stream: it plays any number of voices with
/// their own gain, pan and pitch (linear resampling) into interleaved stereo float samples. Gain and
/// pan glide over each buffer so changes never click.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<int, MixVoice> voices = new();
    private readonly List<int> finished = new();
    private int next;

    public AudioMixer(int sampleRate = ClipFactory.SampleRate)
    {
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public int VoiceCount => voices.Count;

    public int Start(AudioClip clip, bool loop, float startSeconds, VoiceMix mix)
    {
        var id = ++next;
        voices[id] = new MixVoice(clip, loop)
        {
            Position = Math.Clamp(startSeconds, 0f, clip.Length) * clip.SampleRate,
            Target = mix,
            Current = mix,
        };
        return id;
    }

    public void SetMix(int voice, VoiceMix mix)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Target = mix;
        }
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Paused = true;
        }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Paused = false;
        }
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void Clear() => voices.Clear();

    /// <summary>Fills interleaved stereo frames; voices that run out are dropped.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        if (frames == 0)
        {
            return;
        }
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Paused)
            {
                continue;
            }
            if (!MixVoiceInto(v, stereo, frames))
            {
                finished.Add(id);
            }
        }
        foreach (var id in finished)
        {
            voices.Remove(id);
        }
        for (var i = 0; i < stereo.Length; i++)
        {
            // Soft limit so many loud voices bend instead of cracking.
            var x = stereo[i];
            stereo[i] = x is > 0.9f or < -0.9f ? MathF.Tanh(x) : x;
        }
    }

    private bool MixVoiceInto(MixVoice v, Span<float> stereo, int frames)
    {
        var clip = v.Clip;
        var length = clip.Frames;
        if (length == 0)
        {
            return false;
        }
        var from = v.Current;
        var to = v.Target;
        var rateRatio = (double)clip.SampleRate / SampleRate;
        for (var f = 0; f < frames; f++)
        {
            var t = (f + 1) / (float)frames;
            var gain = from.Gain + (to.Gain - from.Gain) * t;
            var pan = Math.Clamp(from.Pan + (to.Pan - from.Pan) * t, -1f, 1f);
            var pitch = MathF.Max(0f, to.Pitch);
            var i0 = (int)v.Position;
            if (i0 >= length)
            {
                if (!v.Loop)
                {
                    v.Current = to;
                    return false;
                }
                v.Position -= length;
                i0 = (int)v.Position;
            }
            var frac = (float)(v.Position - i0);
            var i1 = i0 + 1 < length ? i0 + 1 : v.Loop ? 0 : i0;
            float left, right;
            if (clip.Channels == 1)
            {
                var s = clip.Samples[i0] + (clip.Samples[i1] - clip.Samples[i0]) * frac;
                left = right = s;
            }
            else
            {
                left = clip.Samples[i0 * 2] + (clip.Samples[i1 * 2] - clip.Samples[i0 * 2]) * frac;
                right = clip.Samples[i0 * 2 + 1] + (clip.Samples[i1 * 2 + 1] - clip.Samples[i0 * 2 + 1]) * frac;
            }
            // Equal-power pan: centre plays both sides at 0.707.
            var angle = (pan + 1f) * MathF.PI / 4f;
            stereo[f * 2] += left * gain * MathF.Cos(angle) * 1.41421356f;
            stereo[f * 2 + 1] += right * gain * MathF.Sin(angle) * 1.41421356f;
            v.Position += rateRatio * pitch;
        }
        v.Current = to;
        return true;
    }

    private sealed class MixVoice(AudioClip clip, bool loop)
    {
        public AudioClip Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public double Position { get; set; }

        public VoiceMix Target { get; set; }

        public VoiceMix Current { get; set; }

        public bool Paused { get; set; }
    }
}
