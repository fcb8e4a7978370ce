using System.Numerics;

namespace PemberDash.Engine.UI;

/// <summary>
/// What the canvases show this frame, back to front: the items to draw and the graphics the
/// pointer can hit. Hidden branches (alpha 0) are not drawn; branches that let the pointer through
/// cannot be hit.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> items = new();
    private readonly List<UiHitTarget> hits = new();
    private readonly List<Canvas> canvases = new();

    public IReadOnlyList<UiDrawItem> Items => items;

    public IReadOnlyList<UiHitTarget> HitTargets => hits;

    public IReadOnlyList<Canvas> Canvases => canvases;

    public bool Contains(UiGraphic graphic) => items.Any(i => i.Graphic == graphic && i.Kind != UiDrawKind.Caret);

    public bool CanBeHit(UiGraphic graphic) => hits.Any(h => h.Graphic == graphic);

    /// <summary>The topmost graphic under a screen point, or null.</summary>
    public UiGraphic? Raycast(Vector2 point)
    {
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.Rect.Contains(point) && (h.Clip is not { } clip || clip.Contains(point)))
            {
                return h.Graphic;
            }
        }
        return null;
    }

    internal void Clear()
    {
        items.Clear();
        hits.Clear();
        canvases.Clear();
    }

    internal void AddItem(UiDrawItem item) => items.Add(item);

    internal void AddHit(UiHitTarget hit) => hits.Add(hit);

    internal void AddCanvas(Canvas canvas) => canvases.Add(canvas);
}
