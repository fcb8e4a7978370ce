using PemberDash.Engine;
using PemberDash.Game.Audio;

namespace PemberDash.Content.Menus;

/// <summary>Starts the menu music on the persistent sound manager, unless it already plays.</summary>
public sealed class MenuMusic : Behaviour
{
    protected override void OnStarted()
    {
        if (MyAudioManager.Instance?.backgroundSource is { } music && (music.Clip != MenuKit.MenuMusic || !music.IsPlaying))
        {
            MyAudioManager.Instance.PlayBackground(MenuKit.MenuMusic);
            MyAudioManager.Instance.SetMusicVolume(0.6f);
        }
    }
}
