namespace PemberDash.Engine.Audio;

/// <summary>
/// The ears of the world, usually on the main camera: positional sources are heard from here. The
/// static members reach the current world's master volume and pause.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume of the current world, 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Of(World.Current).MasterVolume;
        set => AudioSystem.Of(World.Current).MasterVolume = value;
    }

    /// <summary>Pauses every source of the current world that does not ignore it.</summary>
    public static bool Pause
    {
        get => AudioSystem.Of(World.Current).Paused;
        set => AudioSystem.Of(World.Current).Paused = value;
    }

    protected internal override void OnEnabled() => AudioSystem.Of(World).AddListener(this);

    protected internal override void OnDisabled() => AudioSystem.Of(World).RemoveListener(this);

    protected internal override void OnDestroyed() => AudioSystem.Of(World).RemoveListener(this);
}
