namespace PemberDash.Engine.Audio;

/// <summary>How loud a voice plays (0..1 and more, master volume included), where (-1 left .. 1 right) and how fast (1 = as recorded).</summary>
public readonly record struct VoiceMix(float Gain, float Pan, float Pitch);
