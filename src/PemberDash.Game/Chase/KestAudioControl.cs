using System.Runtime.CompilerServices;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.UI;
using PemberDash.Game.State;

namespace PemberDash.Game.Chase;

/// <summary>
/// The chase's music and sound switches (one component on each of the two buttons). The two values
/// are shared by every button of the session and kept in the stored settings between sessions.
/// </summary>
public sealed class KestAudioControl : Behaviour
{
    public const string MusicTag = "Music";

    private static readonly ConditionalWeakTable<World, Switches> SessionSwitches = new();

    /// <summary>The sound switch of this session: 1 on, 0 off (1 at the start of the session).</summary>
    public static float currentSoundVolume
    {
        get => Current.Sound;
        set => Current.Sound = value;
    }

    /// <summary>The music switch of this session: 1 on, 0 off (1 at the start of the session).</summary>
    public static float currentMusicVolume
    {
        get => Current.Music;
        set => Current.Music = value;
    }

    private static Switches Current => SessionSwitches.GetValue(World.Current, static _ => new Switches());

    private static AudioSource? MusicSource => SceneObject.FindWithTag(MusicTag)?.GetComponent<AudioSource>();

    protected override void OnCreated()
    {
        var music = MusicSource;
        if (music is not null)
        {
            // The sound switch must not silence the music.
            music.IgnoreListenerVolume = true;
        }
        currentMusicVolume = StoredSettings.GetFloat(SettingKeys.MusicVolume, currentMusicVolume);
        if (music is not null)
        {
            music.Volume = currentMusicVolume;
        }
        currentSoundVolume = StoredSettings.GetFloat(SettingKeys.SoundVolume, currentSoundVolume);
        AudioListener.Volume = currentSoundVolume;
        if (Label is { } label)
        {
            if (label.Text.Contains("MUSIC", StringComparison.Ordinal))
            {
                label.Text = currentMusicVolume > 0f ? "MUSIC:ON" : "MUSIC:OFF";
            }
            else if (label.Text.Contains("SOUND", StringComparison.Ordinal))
            {
                label.Text = currentSoundVolume > 0f ? "SOUND:ON" : "SOUND:OFF";
            }
        }
    }

    public void ToggleMusic()
    {
        var on = currentMusicVolume != 1f;
        currentMusicVolume = on ? 1f : 0f;
        ShowSwitch(on, on ? "MUSIC:ON" : "MUSIC:OFF");
        if (MusicSource is { } music)
        {
            music.Volume = currentMusicVolume;
        }
        StoredSettings.SetFloat(SettingKeys.MusicVolume, currentMusicVolume);
    }

    public void ToggleSound()
    {
        var on = currentSoundVolume != 1f;
        currentSoundVolume = on ? 1f : 0f;
        ShowSwitch(on, on ? "SOUND:ON" : "SOUND:OFF");
        AudioListener.Volume = currentSoundVolume;
        StoredSettings.SetFloat(SettingKeys.SoundVolume, currentSoundVolume);
    }

    private TextLabel? Label => SceneObject.FindChild("Text")?.GetComponent<TextLabel>();

    private void ShowSwitch(bool on, string text)
    {
        if (GetComponent<UiImage>() is { } image)
        {
            image.Color = image.Color.WithAlpha(on ? 1f : 0.5f);
        }
        if (Label is { } label)
        {
            label.Text = text;
        }
    }

    private sealed class Switches
    {
        public float Sound = 1f;
        public float Music = 1f;
    }
}
