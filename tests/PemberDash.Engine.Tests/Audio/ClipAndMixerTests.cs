/*
 * Checks sound data from its making to its mixing: clips generated by ClipFactory, WAV bytes
 * written and read back, files loaded from disk, and AudioMixer turning voices into stereo
 * samples. Only the file-loading test opens a world, because it looks for the failure in that
 * world's log. The mixer test is one running sequence in which each step depends on the voices and
 * positions left by the step before.
 */
using PemberDash.Engine.Audio;

namespace PemberDash.Engine.Tests.Audio;

public class ClipAndMixerTests
{
    [Fact]
    public void GeneratedClipsAreTheSameEveryTimeAndStayInRange()
    {
        var clips = new[] { ClipFactory.Beep(), ClipFactory.Click(), ClipFactory.NoiseBurst(), ClipFactory.Impact(), ClipFactory.Explosion(), ClipFactory.EngineLoop(), ClipFactory.SkidLoop(), ClipFactory.Pickup(), ClipFactory.MusicLoop(bars: 2) };
        foreach (var clip in clips)
        {
            Assert.True(clip.Length > 0.01f, clip.Name);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // A silent clip would pass the range check, so the peak must also exceed 0.1.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, $"{clip.Name} is audible");
        }
        Assert.Equal(ClipFactory.Impact().Samples, ClipFactory.Impact().Samples);
        // With no argument the loop lasts 8 × 4 × 60 / 124, about 15.48 seconds, compared to two
        // decimals.
        Assert.Equal(8f * 4f * 60f / 124f, ClipFactory.MusicLoop().Length, 2);
    }

    [Theory]
    [InlineData("EngineLoop")]
    [InlineData("SkidLoop")]
    [InlineData("MusicLoop")]
    public void LoopsJoinWithoutAJump(string name)
    {
        // Any name without an arm of its own gets the music loop, so a new InlineData row needs a
        // new arm too.
        var clip = name switch
        {
            "EngineLoop" => ClipFactory.EngineLoop(),
            "SkidLoop" => ClipFactory.SkidLoop(),
            _ => ClipFactory.MusicLoop(bars: 2),
        };
        var s = clip.Samples;
        // The step from the last sample round to the first is no bigger than the steps inside the clip.
        var largest = Enumerable.Range(1, s.Length - 1).Max(i => MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largest * 1.05f, $"{MathF.Abs(s[0] - s[^1])} vs {largest}");
    }

    [Fact]
    public void WaveFilesReadBackWhatWasWritten()
    {
        var clip = ClipFactory.Beep();
        var (rate, channels, samples) = WavFile.Read(clip.ToWav());
        Assert.Equal(clip.SampleRate, rate);
        Assert.Equal(1, channels);
        Assert.Equal(clip.Samples.Length, samples.Length);
        // Checks every 97th sample. The tolerance is one and a half steps of a 16-bit sample,
        // which covers the rounding on the way out and back.
        for (var i = 0; i < samples.Length; i += 97)
        {
            Assert.InRange(MathF.Abs(clip.Samples[i] - samples[i]), 0f, 1.5f / 32767f);
        }
        // These bytes open with RIFF, but their form type is not WAVE, so the reader must refuse
        // them.
        Assert.Throws<InvalidDataException>(() => WavFile.Read("RIFF0000JUNK"u8.ToArray()));
    }

    [Fact]
    public void ASoundFileThatCannotBeReadGivesNoClipAndALine()
    {
        using var host = new Hosting.HeadlessHost();
        using var scope = host.World.Enter();
        var path = Path.Combine(Path.GetTempPath(), $"pd-bad-{Guid.NewGuid():N}.wav");
        File.WriteAllText(path, "not a sound");
        try
        {
            Assert.Null(AudioClip.LoadFile(path));
            Assert.True(host.World.Log.Contains("could not be read"));
            // Nothing was written under this name, so a missing file must give null as well.
            Assert.Null(AudioClip.LoadFile(Path.ChangeExtension(path, ".ogg")));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TheMixerPlaysAtPitchAndPans()
    {
        var clip = new AudioClip("Ones", Enumerable.Repeat(0.5f, 1000).ToArray(), 1000);
        var mixer = new AudioMixer(1000);
        var right = mixer.Start(clip, false, 0f, new VoiceMix(1f, 1f, 2f));
        // Holds 400 stereo frames, interleaved with left at even indexes and right at odd ones.
        var buffer = new float[2 * 400];
        mixer.Mix(buffer);
        Assert.Equal(0f, buffer[0], 4);
        Assert.True(buffer[1] > 0.6f);
        Assert.Equal(1, mixer.VoiceCount);
        // 1000 samples at double speed last 500 frames: 100 frames into the second buffer.
        mixer.Mix(buffer);
        Assert.Equal(0, mixer.VoiceCount);
        // Frame 98 still sounds and frame 101 does not. As the buffer is reused, the zero also
        // shows that Mix replaces old samples instead of adding to them.
        Assert.True(buffer[2 * 98 + 1] > 0.6f);
        Assert.Equal(0f, buffer[2 * 101 + 1]);
        // The engine may still name a voice that has just run out: nothing happens.
        mixer.SetMix(right, new VoiceMix(1f, 0f, 1f));
        mixer.Resume(right);
        Assert.Equal(0, mixer.VoiceCount);

        var looped = mixer.Start(clip, true, 0f, new VoiceMix(1f, 0f, 1f));
        // Five passes of 400 frames make 2000, twice the clip's 1000 samples, so without looping
        // the voice would be gone.
        for (var i = 0; i < 5; i++)
        {
            mixer.Mix(buffer);
        }
        Assert.Equal(1, mixer.VoiceCount);
        Assert.Equal(0.5f, buffer[0], 3);
        Assert.Equal(buffer[0], buffer[1], 4);
        mixer.Pause(looped);
        mixer.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        // The ended voice's handle is not given to the new one, so a late call naming the old
        // voice can't reach the loop.
        Assert.NotEqual(right, looped);
    }
}
