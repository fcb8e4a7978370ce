using PemberDash.Engine.UI;
using System.Numerics;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// A text label in the 3D world (name tags, signs). It lies in its object's x-y plane and reads
/// from a camera behind it looking along its forward axis; <see cref="FaceCamera"/> turns it to every
/// camera instead.
/// </summary>
public sealed class TextMesh : Behaviour
{
    private string text = "";
    private Color color = Color.White;

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            Version++;
        }
    }

    /// <summary>Height of one line in world units.</summary>
    public float Size { get; set; } = 0.5f;

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            Version++;
        }
    }

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Drawn facing each camera, whatever the object's rotation.</summary>
    public bool FaceCamera { get; set; }

    /// <summary>Bumped when the text or colour changes.</summary>
    public int Version { get; private set; }

    /// <summary>Where the anchor sits in the text block, 0..1 from the left and 0..1 from the bottom.</summary>
    public Vector2 AnchorPivot => Anchor switch
    {
        TextAnchor.UpperLeft => new(0f, 1f),
        TextAnchor.UpperCenter => new(0.5f, 1f),
        TextAnchor.UpperRight => new(1f, 1f),
        TextAnchor.MiddleLeft => new(0f, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1f, 0.5f),
        TextAnchor.LowerLeft => new(0f, 0f),
        TextAnchor.LowerCenter => new(0.5f, 0f),
        _ => new(1f, 0f),
    };

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    protected internal override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);
}
