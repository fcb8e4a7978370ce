namespace PemberDash.Game.Services;

/// <summary>How many <see cref="every3ad"/> components have started in one world (one run of the application).</summary>
internal sealed class Every3AdCount
{
    public int Value;
}
