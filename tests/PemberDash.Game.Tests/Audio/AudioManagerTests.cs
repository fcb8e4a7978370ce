/*
 * Checks the stored volume with its slider and toggle, the lifetime of the music manager, and the
 * volume fade. Tests load scenes through a MenuFixture and act on the components found there. The
 * music manager's Instance belongs to the current world, so a test that creates a second fixture
 * has to enter the first world again before reading its manager.
 */
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.UI;
using PemberDash.Game.Audio;
using PemberDash.Game.State;
using PemberDash.Game.Tests.Menus;

namespace PemberDash.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own world
    /// and Dispose ends it.
    /// </summary>
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void FirstStartStoresFullVolumeAndTheSliderAndToggleStayInStep()
    {
        f.Load("MainMenu");
        Assert.Equal(1f, StoredSettings.GetFloat(SettingKeys.GlobalVolume));
        var manager = f.Component<AudioManager>();
        var toggle = manager.tmpToggleEnebleAudio!;
        Assert.True(toggle.IsOn);
        // Moving the slider to zero also switches the toggle off, and any volume above zero
        // switches it on again.
        manager.tmpSliderVolume!.Value = 0f;
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, AudioListener.Volume);
        manager.tmpSliderVolume.Value = 0.3f;
        Assert.True(toggle.IsOn);
        Assert.Equal(0.3f, StoredSettings.GetFloat(SettingKeys.GlobalVolume));
        toggle.IsOn = false;
        Assert.Equal(0f, StoredSettings.GetFloat(SettingKeys.GlobalVolume));
        // Unmuting this way sets the volume to 0.5; it does not bring back the 0.3 in use before
        // the mute.
        f.Find("Mute").GetComponent<ToggleSoundManager>()!.GamePadMuteUnMuteSound();
        Assert.True(toggle.IsOn);
        Assert.Equal(0.5f, manager.tmpSliderVolume.Value);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstLivesAcrossLoads()
    {
        f.Load("StartUp");
        var first = MyAudioManager.Instance;
        Assert.NotNull(first);
        f.Load("Hub");
        Assert.Same(first, MyAudioManager.Instance);
        // The surviving manager is not among the loaded scene's roots, so a live one found here
        // would be the duplicate.
        Assert.DoesNotContain(f.World.Scenes.Active!.Roots, r => r.GetComponent<MyAudioManager>() is { IsDestroyed: false });
        Assert.True(first!.backgroundSource!.IsPlaying);
    }

    [Fact]
    public void AnotherWorldOnTheSameThreadHasItsOwnManager()
    {
        f.Load("StartUp");
        var first = MyAudioManager.Instance;
        Assert.NotNull(first);
        using (var other = new MenuFixture())
        {
            // Creating the second fixture makes its world current, so Instance is null here
            // although the first manager still exists.
            Assert.Null(MyAudioManager.Instance);
            other.Load("StartUp");
            var second = MyAudioManager.Instance;
            Assert.NotNull(second);
            Assert.NotSame(first, second);
            Assert.False(second.IsDestroyed);
        }
        using (f.World.Enter())
        {
            Assert.Same(first, MyAudioManager.Instance);
        }
    }

    [Fact]
    public void AFadeInEndsExactlyAtTheReferenceVolume()
    {
        f.World.Scenes.Register("Fade", _ =>
        {
            var obj = new SceneObject("Speaker");
            obj.AddComponent<AudioSource>(s =>
            {
                s.Volume = 0.8f;
                s.Clip = ClipFactory.Beep(seconds: 0.5f);
                s.Loop = true;
            });
            obj.AddComponent<ManageAudio>();
        });
        f.Load("Fade");
        var fade = f.Get<ManageAudio>("Speaker");
        // The reference volume comes from the source's own setting, so it has to be read before
        // the next line sets the source to 0.
        Assert.Equal(0.8f, fade.AudioRefVolume);
        fade._audio!.Volume = 0f;
        fade.audioFadeIn();
        // The comparison is exact, so a fade that stops just short of 0.8 or passes it fails.
        Assert.True(f.Host.RunUntil(() => fade._audio.Volume == 0.8f, 2000));
    }
}
