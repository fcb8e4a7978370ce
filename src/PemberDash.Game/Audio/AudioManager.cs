using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.UI;
using PemberDash.Game.State;

namespace PemberDash.Game.Audio;

/// <summary>The master volume of the whole game, kept in the stored settings, with the menu's slider and sound toggle.</summary>
public sealed class AudioManager : Behaviour
{
    public float volume;
    public UiSlider? tmpSliderVolume;
    public UiToggle? tmpToggleEnebleAudio;

    protected override void OnCreated()
    {
        if (StoredSettings.HasKey(SettingKeys.GlobalVolume))
        {
            // A stored value that is not a volume reads as the full volume a fresh install starts with.
            volume = StoredSettings.GetFloat(SettingKeys.GlobalVolume, 1f);
        }
        else
        {
            volume = 1f;
            StoredSettings.SetFloat(SettingKeys.GlobalVolume, 1f);
        }
        if (tmpSliderVolume is not null)
        {
            tmpSliderVolume.Value = volume;
        }
        AudioListener.Volume = volume;
        if (tmpToggleEnebleAudio is not null && volume != 0f)
        {
            // The toggle follows the volume here; raising its change would set half volume.
            tmpToggleEnebleAudio.SetIsOnWithoutNotify(true);
        }
    }

    /// <summary>The slider's value-changed action.</summary>
    public void ChangeGlobalVolume(float newVolume)
    {
        volume = newVolume;
        StoredSettings.SetFloat(SettingKeys.GlobalVolume, volume);
        AudioListener.Volume = volume;
        if (tmpToggleEnebleAudio is not null)
        {
            // The toggle follows the slider without answering back: switching it on from here
            // would reset the volume to half of full.
            if (volume == 0f)
            {
                tmpToggleEnebleAudio.SetIsOnWithoutNotify(false);
            }
            else if (!tmpToggleEnebleAudio.IsOn)
            {
                tmpToggleEnebleAudio.SetIsOnWithoutNotify(true);
            }
        }
    }

    /// <summary>The toggle's value-changed action: on always comes back at half volume.</summary>
    public void MuteUnmuteAudio(bool newAudioState)
    {
        volume = newAudioState ? 0.5f : 0f;
        StoredSettings.SetFloat(SettingKeys.GlobalVolume, volume);
        if (tmpSliderVolume is not null)
        {
            tmpSliderVolume.Value = volume;
        }
        AudioListener.Volume = volume;
    }
}
