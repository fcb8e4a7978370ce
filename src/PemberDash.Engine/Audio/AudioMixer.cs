namespace PemberDash.Engine.Audio;

/// <summary>
/// A software mixer for sound devices that take one stream: it plays any number of voices with
/// their own gain, pan and pitch (linear resampling) into interleaved stereo float samples. Gain and
/// pan glide over each buffer so changes never click.
/// </summary>
public sealed class AudioMixer
{
    private readonly VoiceTable<MixVoice> voices = new();
    private readonly List<int> finished = new();

    public AudioMixer(int sampleRate = ClipFactory.SampleRate)
    {
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public int VoiceCount => voices.Count;

    public int Start(AudioClip clip, bool loop, float startSeconds, VoiceMix mix) =>
        voices.Start(id => new MixVoice(id, clip, loop, startSeconds, mix));

    /// <summary>The voice glides to this mix over the next buffer.</summary>
    public void SetMix(int voice, VoiceMix mix) => voices.SetMix(voice, mix);

    public void Pause(int voice) => voices.Pause(voice);

    public void Resume(int voice) => voices.Resume(voice);

    public void Stop(int voice) => voices.Stop(voice);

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
        foreach (var v in voices.All)
        {
            if (v.Paused)
            {
                continue;
            }
            if (!MixVoiceInto(v, stereo, frames))
            {
                finished.Add(v.Id);
            }
        }
        foreach (var id in finished)
        {
            voices.Stop(id);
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
        var to = v.Mix;
        var rateRatio = (double)clip.SampleRate / SampleRate;
        var (l0, r0) = SideGains(from);
        var (l1, r1) = SideGains(to);
        var step = rateRatio * MathF.Max(0f, to.Pitch);
        for (var f = 0; f < frames; f++)
        {
            var t = (f + 1) / (float)frames;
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
            stereo[f * 2] += left * (l0 + (l1 - l0) * t);
            stereo[f * 2 + 1] += right * (r0 + (r1 - r0) * t);
            v.Position += step;
        }
        v.Current = to;
        return true;
    }

    /// <summary>Equal-power pan: the centre plays both sides at full gain, a hard side only that side (3 dB up).</summary>
    private static (float Left, float Right) SideGains(VoiceMix mix)
    {
        var angle = (Math.Clamp(mix.Pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (mix.Gain * MathF.Cos(angle) * 1.41421356f, mix.Gain * MathF.Sin(angle) * 1.41421356f);
    }

    /// <summary>A voice with its place in the clip and the mix it sounded at the end of the last buffer (its <see cref="BackendVoice.Mix"/> is where it glides to).</summary>
    private sealed class MixVoice(int id, AudioClip clip, bool loop, float startSeconds, VoiceMix mix)
        : BackendVoice(id, clip, loop, startSeconds, mix)
    {
        public double Position { get; set; } = Math.Clamp(startSeconds, 0f, clip.Length) * clip.SampleRate;

        public VoiceMix Current { get; set; } = mix;
    }
}
