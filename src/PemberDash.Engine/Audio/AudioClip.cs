using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Audio;

/// <summary>
/// A sound held in memory as float samples from -1 to 1 (interleaved when stereo): generated in code
/// (<see cref="ClipFactory"/>) or read from a file.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = ClipFactory.SampleRate, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        }
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>
    /// Reads a sound file: WAVE here, other formats through the world's <see cref="IAudioClipDecoder"/>.
    /// Null (and a log line) when it cannot be read.
    /// </summary>
    public static AudioClip? LoadFile(string path)
    {
        try
        {
            if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                var (rate, channels, samples) = WavFile.Read(File.ReadAllBytes(path));
                if (channels > 2)
                {
                    samples = DownmixToStereo(samples, channels);
                    channels = 2;
                }
                return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, rate, channels);
            }
            var decoder = World.CurrentOrNull?.Services.Find<IAudioClipDecoder>();
            if (decoder is null)
            {
                Log.Warning($"Sound '{path}' is not a WAVE file and nothing here reads its format.");
                return null;
            }
            var clip = decoder.Decode(path);
            if (clip is null)
            {
                Log.Warning($"Sound '{path}' could not be read.");
            }
            return clip;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>16-bit WAVE bytes of the clip.</summary>
    public byte[] ToWav() => WavFile.Write(SampleRate, Channels, Samples);

    public void SaveWav(string path) => File.WriteAllBytes(path, ToWav());

    /// <summary>The sample of a channel at a frame (0 past the end).</summary>
    public float Sample(int frame, int channel = 0) => (uint)frame < (uint)Frames ? Samples[frame * Channels + Math.Min(channel, Channels - 1)] : 0f;

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";

    private static float[] DownmixToStereo(float[] samples, int channels)
    {
        var frames = samples.Length / channels;
        var result = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            float l = 0f, r = 0f;
            for (var c = 0; c < channels; c++)
            {
                var v = samples[f * channels + c];
                if (c % 2 == 0)
                {
                    l += v;
                }
                else
                {
                    r += v;
                }
            }
            result[f * 2] = l / ((channels + 1) / 2);
            result[f * 2 + 1] = r / (channels / 2);
        }
        return result;
    }
}
