namespace PemberDash.Engine.Rendering;

/// <summary>What a camera paints its viewport with before drawing.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "A camera's clear flags are the game's own word for this setting.")]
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
