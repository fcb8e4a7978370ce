namespace PemberDash.Engine.Audio;

/// <summary>Reads sound files the engine cannot read itself (compressed formats); the window registers one.</summary>
public interface IAudioClipDecoder
{
    /// <summary>The decoded clip, or null when the file cannot be read.</summary>
    AudioClip? Decode(string path);
}
