/*
 * Exercises AudioSource inside a complete headless world. Each test opens its own host, builds
 * sources with the Source helper, advances time with Step or RunFor, then reads the source's own
 * state, the world's log or the voices held by its SilentAudioBackend. Sources are created without
 * naming a world, so the host has to be opened first. Mix values are read from the backend only
 * after a step has followed the Play calls.
 */
using System.Numerics;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Tests.Rendering;

namespace PemberDash.Engine.Tests.Audio;

public class AudioSourceTests
{
    // One second of tone at 60 frames a second: 60 frames of play.
    private static readonly AudioClip Second = ClipFactory.Tone("Second", 440f, 1f);

    /// <summary>
    /// The setup runs as AddComponent's callback, before the component's created and enabled hooks.
    /// PlayOnStart relies on that: a property set after this returned would come too late for the
    /// first enable.
    /// </summary>
    private static AudioSource Source(Action<AudioSource>? setup = null) =>
        new SceneObject("Speaker").AddComponent<AudioSource>(s => setup?.Invoke(s));

    /// <summary>
    /// Counts the steps until the source goes quiet, so a source that is already quiet gives 0. The
    /// limit turns a source that never ends into a wrong count instead of a hung test run.
    /// </summary>
    private static int FramesUntilQuiet(Hosting.HeadlessHost host, AudioSource source, int max = 600)
    {
        var frames = 0;
        while (source.IsPlaying && frames < max)
        {
            host.Step();
            frames++;
        }
        return frames;
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void AClipPlayedOnceEndsWhenItWouldAtItsPitch(float pitch, int frames)
    {
        using var host = TestScene.Open();
        var source = Source(s => s.Pitch = pitch);
        source.PlayOnce(Second);
        Assert.True(source.IsPlaying);
        // The length is the clip's 60 frames divided by the pitch: 60 / 2 = 30 and 60 / 0.5 = 120.
        // One frame either way allows for float time landing just beside a frame boundary.
        Assert.InRange(FramesUntilQuiet(host, source), frames - 1, frames + 1);
    }

    [Fact]
    public void PausedTimeDoesNotCount()
    {
        using var host = TestScene.Open();
        var source = Source(s => s.Clip = Second);
        source.Play();
        host.Step(30);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        var at = source.Time;
        // These 120 frames are twice the clip's length, so if paused time counted, the clip would
        // have run out here.
        host.Step(120);
        Assert.Equal(at, source.Time);
        source.Resume();
        Assert.True(source.IsPlaying);
        // Half of the 60 frames were played before the pause, which leaves about 30.
        Assert.InRange(FramesUntilQuiet(host, source), 29, 31);
    }

    [Fact]
    public void ALoopPlaysOnAndWrapsItsTimeUntilStopped()
    {
        using var host = TestScene.Open();
        var source = Source(s =>
        {
            s.Clip = Second;
            s.Loop = true;
        });
        source.Play();
        host.RunFor(2.5f);
        Assert.True(source.IsPlaying);
        // After 2.5 seconds a one-second loop has made two full passes and stands about 0.5 into
        // the third.
        Assert.InRange(source.Time, 0.45f, 0.55f);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        var backend = (SilentAudioBackend)AudioSystem.Of(host.World).Backend;
        // No frame is stepped after Stop, so the voice must leave the backend within the call
        // itself.
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void OneShotsPlayOverTheClipAndStopWithIt()
    {
        using var host = TestScene.Open();
        var source = Source(s =>
        {
            s.Clip = Second;
            s.Loop = true;
        });
        source.Play();
        source.PlayOnce(ClipFactory.Beep(), 0.5f);
        source.PlayOnce(ClipFactory.Click());
        host.Step();
        var backend = (SilentAudioBackend)AudioSystem.Of(host.World).Backend;
        // The loop and the two one-shots each hold a voice of their own: 1 + 2 = 3.
        Assert.Equal(3, backend.Voices.Count);
        Assert.Contains(backend.Voices, v => v.Clip.Name.StartsWith("Beep", StringComparison.Ordinal) && Math.Abs(v.Mix.Gain - 0.5f) < 1e-5f);
        // Half a second outlasts both short effects, so only the looping clip should be left.
        host.RunFor(0.5f);
        Assert.Single(backend.Voices);
        // A missing clip is reported in the world's log and must not throw or disturb the loop.
        source.PlayOnce(null);
        Assert.True(host.World.Log.Contains("PlayOnce was given no clip"));
        source.Stop();
        host.Step();
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void MasterVolumeMuteAndListenerIndependenceReachTheBackend()
    {
        using var host = TestScene.Open();
        // AudioListener.Volume is static and names no world, so this world is entered to be the
        // one it acts on.
        using var scope = host.World.Enter();
        var sfx = Source(s =>
        {
            s.Clip = Second;
            s.Volume = 0.8f;
        });
        var music = Source(s =>
        {
            s.Clip = Second;
            s.Volume = 0.6f;
            s.IgnoreListenerVolume = true;
        });
        AudioListener.Volume = 0.5f;
        sfx.Play();
        music.Play();
        host.Step();
        var backend = (SilentAudioBackend)AudioSystem.Of(host.World).Backend;
        // Sorted so the checks don't depend on voice order: 0.8 × 0.5 = 0.4 for the effect, while
        // the music ignores the listener and stays at 0.6.
        var gains = backend.Voices.Select(v => v.Mix.Gain).OrderBy(g => g).ToArray();
        Assert.Equal(0.4f, gains[0], 4);
        Assert.Equal(0.6f, gains[1], 4);
        sfx.Mute = true;
        host.Step();
        // Muting brings the gain to 0 but keeps the voice, so the source still counts as playing.
        Assert.Equal(0f, backend.Voices.Min(v => v.Mix.Gain));
        Assert.True(sfx.IsPlaying);
    }

    [Fact]
    public void PositionalSoundFadesWithDistanceAndPansToItsSide()
    {
        using var host = TestScene.Open();
        new SceneObject("Ears").AddComponent<AudioListener>();
        var near = Source(s =>
        {
            s.Clip = Second;
            s.SpatialBlend = 1f;
        });
        near.Transform.Position = new Vector3(2f, 0f, 0f);
        var far = Source(s =>
        {
            s.Clip = Second;
            s.SpatialBlend = 1f;
        });
        far.Transform.Position = new Vector3(-20f, 0f, 0f);
        // The control case: it stands where the far source does but keeps the default
        // SpatialBlend, so its gain stays 1 and its pan 0.
        var flat = Source(s => s.Clip = Second);
        flat.Transform.Position = new Vector3(-20f, 0f, 0f);
        near.Play();
        far.Play();
        flat.Play();
        host.Step();
        var voices = ((SilentAudioBackend)AudioSystem.Of(host.World).Backend).Voices.ToArray();
        // Taking voices by index relies on the backend listing them in the order the sources were
        // played.
        var (n, f, fl) = (voices[0].Mix, voices[1].Mix, voices[2].Mix);
        Assert.True(n.Pan > 0.9f, "to the right");
        Assert.True(f.Pan < -0.9f, "to the left");
        Assert.True(f.Gain < n.Gain);
        Assert.Equal(1f, fl.Gain, 4);
        Assert.Equal(0f, fl.Pan);
    }

    [Fact]
    public void DisablingTheObjectStopsItAndPlayOnStartPlaysWhenEnabled()
    {
        using var host = TestScene.Open();
        var source = Source(s =>
        {
            s.Clip = Second;
            s.Loop = true;
            s.PlayOnStart = true;
        });
        // No frame has been stepped yet, so PlayOnStart must act as soon as the component is
        // enabled.
        Assert.True(source.IsPlaying);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(host.World.Log.Contains("disabled or not in a running scene"));
        source.SceneObject.SetActive(true);
        // Playback comes back through PlayOnStart on enabling, not from the Play call that was
        // refused while the object was inactive.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void EveryWorldHasSilentSoundOfItsOwn()
    {
        using var a = TestScene.Open();
        var source = Source(s => s.Clip = Second);
        source.Play();
        // The second world opens after the sound has started, so the counts of 1 and 0 show that
        // neither world sees the other's voices.
        using var b = TestScene.Open();
        Assert.IsType<SilentAudioBackend>(AudioSystem.Of(a.World).Backend);
        Assert.Equal(1, AudioSystem.Of(a.World).SoundingCount);
        Assert.Equal(0, AudioSystem.Of(b.World).SoundingCount);
    }
}
