using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.Game.Online;

/// <summary>Keeps a kart's name tag turned to the main camera so it reads the right way round.</summary>
public sealed class PlayerNameFace : Behaviour
{
    public Transform? cam;

    protected override void OnStarted() => cam = Camera.Main?.Transform;

    protected override void OnFrame()
    {
        if (cam is null || cam.SceneObject.IsDestroyed)
        {
            cam = Camera.Main?.Transform;
            if (cam is null)
            {
                return;
            }
        }
        var away = Transform.Position - cam.Position;
        if (away.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = Rotations.LookRotation(away, System.Numerics.Vector3.UnitY);
        }
    }
}
