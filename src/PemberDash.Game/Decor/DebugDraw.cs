using PemberDash.Engine;

namespace PemberDash.Game.Decor;

/// <summary>
/// The debug-draw option of one world: while it is on, the scene markers (<see cref="gizmosCube"/>,
/// <see cref="gizmosName"/>) show their placeholders; while it is off they draw nothing.
/// </summary>
public static class DebugDraw
{
    public static bool Enabled
    {
        get => Flag().On;
        set => Flag().On = value;
    }

    private static DebugDrawFlag Flag()
    {
        var services = World.Current.Services;
        var flag = services.Find<DebugDrawFlag>();
        if (flag is null)
        {
            flag = new DebugDrawFlag();
            services.Register(flag);
        }
        return flag;
    }
}
