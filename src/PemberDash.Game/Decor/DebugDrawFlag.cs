namespace PemberDash.Game.Decor;

/// <summary>The switch behind <see cref="DebugDraw"/>, one per world.</summary>
internal sealed class DebugDrawFlag
{
    public bool On;
}
