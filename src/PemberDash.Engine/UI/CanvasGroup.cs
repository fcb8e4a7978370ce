namespace PemberDash.Engine.UI;

/// <summary>
/// Fades and locks a branch of UI: <see cref="Alpha"/> multiplies down the tree,
/// <see cref="Interactable"/> false disables every widget below, <see cref="BlocksPointer"/> false
/// lets the pointer pass through. A hidden group (alpha 0, not blocking) neither draws nor takes the
/// pointer. A page of the menus is a canvas group.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;

    /// <summary>Start afresh here instead of inheriting the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
