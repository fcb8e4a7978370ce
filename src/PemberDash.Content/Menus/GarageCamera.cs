using System.Numerics;
using PemberDash.Engine;
using PemberDash.Game.Menus;

namespace PemberDash.Content.Menus;

/// <summary>
/// The garage camera: the car page looks at all four stands; the pages with a menu panel down the
/// left (the title and the welcome back) look past the panel at the player's own car. It glides
/// from one view to the other when the page changes.
/// </summary>
public sealed class GarageCamera : Behaviour
{
    public Menu_Manager? Menu;
    public List<int> CloseUpPages = new();
    public Vector3 WidePosition;
    public Vector3 WideTarget;
    public Vector3 ClosePosition;
    public Vector3 CloseTarget;

    /// <summary>How quickly the camera settles on its new view (per second).</summary>
    public float Glide = 4f;

    private Vector3 position;
    private Vector3 target;
    private bool placed;

    protected override void OnAfterFrame()
    {
        var close = Menu is not null && CloseUpPages.Contains(Menu.CurrentPage);
        var wantPosition = close ? ClosePosition : WidePosition;
        var wantTarget = close ? CloseTarget : WideTarget;
        if (!placed)
        {
            position = wantPosition;
            target = wantTarget;
            placed = true;
        }
        else
        {
            var t = 1f - MathF.Exp(-Glide * Time.UnscaledDeltaTime);
            position = Vector3.Lerp(position, wantPosition, t);
            target = Vector3.Lerp(target, wantTarget, t);
        }
        Transform.Position = position;
        Transform.LookAt(target);
    }
}
