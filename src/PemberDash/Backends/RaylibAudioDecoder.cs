/*
 * Turns a sound file on disk into an engine clip of interleaved float samples with one or two
 * channels, giving null when the file is missing, cannot be decoded or holds no samples.
 */
using PemberDash.Engine.Audio;
using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>Reads compressed sound files (OGG, MP3, FLAC) with the library's decoders.</summary>
internal sealed unsafe class RaylibAudioDecoder : IAudioClipDecoder
{
    public AudioClip? Decode(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }
        try
        {
            var channels = (int)Math.Min(2u, wave.Channels);
            var source = Raylib.LoadWaveSamples(wave);
            var count = (int)(wave.SampleCount * wave.Channels);
            var samples = new float[wave.SampleCount * channels];
            for (var f = 0; f < wave.SampleCount; f++)
            {
                // Both buffers are interleaved but differ in stride, and channels past the second
                // are dropped: in a six-channel file, frame 2 copies source[12] and source[13] to
                // samples[4] and samples[5].
                for (var c = 0; c < channels; c++)
                {
                    samples[f * channels + c] = source[f * wave.Channels + c];
                }
            }
            Raylib.UnloadWaveSamples(source);
            return count == 0 ? null : new AudioClip(Path.GetFileNameWithoutExtension(path), samples, (int)wave.SampleRate, channels);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
