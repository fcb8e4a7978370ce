using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Audio;

/// <summary>Lets a gamepad flip the sound toggle.</summary>
public sealed class ToggleSoundManager : Behaviour
{
    public AudioSource? clic;
    public AudioManager? audioListener;
    public UiToggle? toggle;

    public void GamePadMuteUnMuteSound()
    {
        clic?.Play();
        if (audioListener is not null && toggle is not null)
        {
            // Flipped without its own notification, so the manager hears the change exactly once.
            toggle.SetIsOnWithoutNotify(!toggle.IsOn);
            audioListener.MuteUnmuteAudio(toggle.IsOn);
        }
    }
}
