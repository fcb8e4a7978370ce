namespace PemberDash.Content.Tracks;

/// <summary>A corner of a circuit: where it starts and ends along the loop, how far it turns (right positive) and how tight.</summary>
public readonly record struct TrackCorner(float From, float To, float Degrees, float Radius)
{
    /// <summary>A corner the computer driver gets help with.</summary>
    public bool IsTight => MathF.Abs(Degrees) >= 90f && Radius <= 32f;
}
