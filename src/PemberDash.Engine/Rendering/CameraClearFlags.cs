namespace PemberDash.Engine.Rendering;

/// <summary>What a camera paints its viewport with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The world's sky.</summary>
    Skybox,

    /// <summary>The camera's background colour.</summary>
    SolidColor,

    /// <summary>Only depth: the cameras drawn before show through (overlays).</summary>
    DepthOnly,

    /// <summary>Nothing: like depth only, without clearing depth.</summary>
    Nothing,
}
