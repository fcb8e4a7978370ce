namespace PemberDash.Engine.Rendering;

/// <summary>What an animation does when it reaches its end.</summary>
public enum AnimationWrap
{
    /// <summary>Stops on its last values.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Runs backwards and forwards.</summary>
    PingPong,

    /// <summary>Keeps playing, holding its last values.</summary>
    ClampForever,
}
