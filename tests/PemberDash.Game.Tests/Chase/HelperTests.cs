/*
 * Exercises the chase's small scene helpers: level loading and link opening, the music and sound
 * switches, colour and panel animation, the lasting music object and pitched sounds. Each test
 * builds a ChaseFixture whose callback creates the scene objects, moves time on with Step or
 * RunFor, and reads the components back by object name or tag. Settings that a switch reads have
 * to be stored before its object is created, which is why Switches takes a callback. The fixture
 * is disposed when the test ends.
 */
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;

namespace PemberDash.Game.Tests.Chase;

public sealed class HelperTests
{
    /// <summary>
    /// The transition is due one second before the load: a delay of 3 puts it at 2 s, and a delay
    /// of 1 puts it at 0, right after the click.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(3f, 2f)]
    public void ALoadShowsItsTransitionASecondBeforeTheSceneChanges(float delay, float transitionAt)
    {
        var wipe = new Template("Wipe", _ => { });
        using var f = new ChaseFixture(x => new SceneObject("Loader").AddComponent<KestLoadLevel>(l =>
        {
            l.loadDelay = delay;
            l.levelName = "Next";
            l.transition = wipe;
        }), moreScenes: "Next");
        // The load is asked for while time stands still, as from a pause menu. The scale must be
        // back at 1 when LoadLevel returns, before any step, or the delay could not run down.
        Time.TimeScale = 0f;
        SceneObject.Find("Loader")!.GetComponent<KestLoadLevel>()!.LoadLevel();
        Assert.Equal(1f, Time.TimeScale);
        var clicked = f.World.Clock.Time;
        float? shown = null;
        float? loaded = null;
        // The limit of 400 steps keeps a load that never comes from hanging the test; the null is
        // then caught where the value is read.
        for (var i = 0; i < 400 && loaded is null; i++)
        {
            f.Step();
            // A copy of a template carries its name with "(Clone)" added. Only the first sighting
            // sets the time, so later frames cannot move it.
            if (shown is null && f.Count("Wipe(Clone)") > 0)
            {
                shown = f.World.Clock.Time - clicked;
            }
            if (f.World.Scenes.ActiveName == "Next")
            {
                loaded = f.World.Clock.Time - clicked;
            }
        }
        // Both events are noticed only after a whole step, so up to two frames of lateness are
        // allowed, but no earliness.
        Assert.InRange(shown!.Value, transitionAt, transitionAt + 2f * ChaseFixture.Frame);
        Assert.InRange(loaded!.Value, delay, delay + 2f * ChaseFixture.Frame);
    }

    [Fact]
    public void OnlyWebAndMailAddressesAreOpened()
    {
        var opener = new Opener();
        using var f = new ChaseFixture(x => new SceneObject("Loader").AddComponent<KestLoadLevel>(l => l.loadDelay = 0f));
        f.World.Services.Register<Engine.Services.Links.ILinkOpener>(opener);
        var loader = SceneObject.Find("Loader")!.GetComponent<KestLoadLevel>()!;
        // Two accepted addresses alternate with a file address and a text that is no address.
        // Comparing the whole list afterwards shows that the refused ones never reached the opener
        // and that the order was kept.
        foreach (var address in new[] { "https://example.org/chase", "file:///etc/passwd", "mailto:team@example.org", "not a link" })
        {
            loader.urlName = address;
            loader.LoadURL();
            f.Step();
        }
        Assert.Equal(["https://example.org/chase", "mailto:team@example.org"], opener.Opened);
        Assert.True(f.World.Log.Contains("Link refused"));
    }

    /// <summary>
    /// Builds a scene with one music source and two switches, and returns the live components. The
    /// callback runs inside the scene's build, ahead of the objects, so the stored volumes are
    /// there when the switches first read them. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (ChaseFixture Fixture, AudioSource Music, KestAudioControl MusicButton, KestAudioControl SoundButton) Switches(Action? beforeLoad = null)
    {
        AudioSource? music = null;
        var f = new ChaseFixture(x =>
        {
            beforeLoad?.Invoke();
            var m = new SceneObject("Music") { Tag = "Music" };
            music = m.AddComponent<AudioSource>();
            Button("MusicButton", "MUSIC:ON");
            Button("SoundButton", "SOUND:ON");
        });
        return (f, music!, SceneObject.Find("MusicButton")!.GetComponent<KestAudioControl>()!, SceneObject.Find("SoundButton")!.GetComponent<KestAudioControl>()!);

        // The caption has to sit in a child named "Text", where Caption looks for it. The switch
        // is added last, when its image and label already exist.
        static void Button(string name, string caption)
        {
            var obj = new SceneObject(name);
            obj.AddComponent<UiImage>();
            obj.AddChild("Text").AddComponent<TextLabel>(t => t.Text = caption);
            obj.AddComponent<KestAudioControl>();
        }
    }

    private static string Caption(KestAudioControl button) => button.SceneObject.FindChild("Text")!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// A press turns full volume to 0 and anything lower to 1. A stored 0.5 therefore reads as ON,
    /// and the press raises it to 1 instead of silencing it.
    /// </summary>
    [Theory]
    [InlineData(0f, "MUSIC:OFF", 1f, "MUSIC:ON")]
    [InlineData(0.5f, "MUSIC:ON", 1f, "MUSIC:ON")]
    [InlineData(1f, "MUSIC:ON", 0f, "MUSIC:OFF")]
    public void TheMusicSwitchReadsAndWritesItsStoredValue(float stored, string shown, float afterPress, string shownAfter)
    {
        var (f, music, button, _) = Switches(() => StoredSettings.SetFloat("MusicVolume", stored));
        using (f)
        {
            Assert.Equal(stored, music.Volume);
            // Music ignores the listener's volume, which the sound switch sets, so the two
            // switches work apart.
            Assert.True(music.IgnoreListenerVolume);
            Assert.Equal(shown, Caption(button));
            button.ToggleMusic();
            Assert.Equal(afterPress, StoredSettings.GetFloat("MusicVolume"));
            Assert.Equal(afterPress, music.Volume);
            Assert.Equal(shownAfter, Caption(button));
            // The button's image is opaque when on and half transparent when off: a press that
            // stores 0 leaves an alpha of 0.5.
            Assert.Equal(afterPress == 1f ? 1f : 0.5f, button.GetComponent<UiImage>()!.Color.A);
        }
    }

    [Theory]
    [InlineData(0f, "SOUND:OFF", 1f, "SOUND:ON")]
    [InlineData(0.5f, "SOUND:ON", 1f, "SOUND:ON")]
    [InlineData(1f, "SOUND:ON", 0f, "SOUND:OFF")]
    public void TheSoundSwitchSetsTheMasterVolume(float stored, string shown, float afterPress, string shownAfter)
    {
        var (f, music, _, button) = Switches(() => StoredSettings.SetFloat("SoundVolume", stored));
        using (f)
        {
            Assert.Equal(stored, AudioListener.Volume);
            Assert.Equal(shown, Caption(button));
            button.ToggleSound();
            Assert.Equal(afterPress, StoredSettings.GetFloat("SoundVolume"));
            Assert.Equal(afterPress, AudioListener.Volume);
            Assert.Equal(shownAfter, Caption(button));
            // No music volume was stored here, so a source still at 1 shows that the sound switch
            // changed the listener alone.
            Assert.Equal(1f, music.Volume);
        }
    }

    /// <summary>
    /// At 1.3 s the looping list has wrapped from index 2 to 0 and is not yet due to move on at 1.5
    /// s. The other row runs for 5 s, long enough for the blend to settle on index 2.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void AColourListStopsOnItsLastColourUnlessItLoops(bool looping, int finalIndex)
    {
        Color[] colours = [Color.Red, Color.Green, Color.Blue];
        using var f = new ChaseFixture(x => new SceneObject("Sign").AddComponent<UiImage>().SceneObject.AddComponent<KestAnimateColors>(a =>
        {
            a.colorList = colours;
            a.changeTime = 0.5f;
            a.changeSpeed = 20f;
            a.isLooping = looping;
        }));
        var sign = SceneObject.Find("Sign")!;
        // The colour moves on at about 0, 0.5 and 1 s (and loops back to the first there).
        f.RunFor(looping ? 1.3f : 5f);
        Assert.Equal(finalIndex, sign.GetComponent<KestAnimateColors>()!.colorIndex);
        if (!looping)
        {
            var c = sign.GetComponent<UiImage>()!.Color;
            // Rounding to four places lets the blend end a hair short of pure blue.
            Assert.Equal((0f, 0f, 1f), (MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4)));
        }
    }

    [Fact]
    public void TheFirstMusicObjectPlaysOnAndANewcomerLeaves()
    {
        using var f = new ChaseFixture(x =>
        {
            var music = new SceneObject("Music") { Tag = "Music" };
            music.AddComponent<KestGlobalMusic>();
            music.AddComponent<AudioSource>(s =>
            {
                s.Clip = ClipFactory.Beep(440f, 2f);
                s.Loop = true;
                s.PlayOnStart = true;
            });
        });
        f.Step();
        var first = SceneObject.FindWithTag("Music")!;
        // The reload builds the scene again, and with it a second object tagged Music. The two
        // steps give the newcomer time to leave; Assert.Same then proves that the older one
        // stayed.
        f.World.Scenes.Reload();
        f.Step(2);
        Assert.Same(first, Assert.Single(SceneObject.FindAllWithTag("Music")));
        Assert.True(first.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void AMenuAnimationRunsOnRealTimeWhileTheGameIsPaused()
    {
        // The scale grows evenly from 0 to 1 in 0.5 s, so it is near 0.5 after 0.25 s and exactly
        // 1 once 0.65 s have passed.
        var clip = new AnimationClip("Intro").Key("", AnimatedProperty.LocalScaleX, Engine.Maths.Curve.Linear(0f, 0f, 0.5f, 1f));
        using var f = new ChaseFixture(x =>
        {
            var panel = new SceneObject("Panel");
            // The panel starts inactive so that its animation begins on SetActive(true), when the
            // time scale is already 0.
            panel.SetActive(false);
            panel.AddComponent<AnimationPlayer>(p => p.PlayOnStart = false);
            panel.AddComponent<KestAnimateUI>(a =>
            {
                a.introAnimation = clip;
                a.playOnEnabled = true;
            });
        });
        Time.TimeScale = 0f;
        var panel = f.World.Scenes.Active!.Roots.First(r => r.Name == "Panel");
        panel.SetActive(true);
        f.RunFor(0.25f);
        Assert.InRange(panel.Transform.LocalScale.X, 0.4f, 0.6f);
        f.RunFor(0.4f);
        Assert.Equal(1f, panel.Transform.LocalScale.X);
        Assert.False(panel.GetComponent<KestAnimateUI>()!.isAnimating);
    }

    [Fact]
    public void ASoundTakesTheTimeScaleIntoItsPitch()
    {
        using var f = new ChaseFixture(x =>
        {
            new SceneObject("Sound") { Tag = "Sound" }.AddComponent<AudioSource>();
            new SceneObject("Button").AddComponent<KestPlaySound>(p => p.sound = ClipFactory.Click());
        });
        var source = SceneObject.FindWithTag("Sound")!.GetComponent<AudioSource>()!;
        var player = SceneObject.Find("Button")!.GetComponent<KestPlaySound>()!;
        player.PlayCurrentSound();
        Assert.InRange(source.Pitch, 0.9f, 1.1f);
        Assert.True(source.IsPlaying);
        Time.TimeScale = 0.5f;
        player.PlayCurrentSound();
        // The same band of 0.9 to 1.1, multiplied by the time scale of 0.5, gives 0.45 to 0.55.
        Assert.InRange(source.Pitch, 0.45f, 0.55f);
    }

    /// <summary>
    /// Keeps each address it is handed and reports success, so no browser or mail program starts
    /// during the test.
    /// </summary>
    private sealed class Opener : Engine.Services.Links.ILinkOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(Uri address)
        {
            Opened.Add(address.AbsoluteUri);
            return true;
        }
    }
}
