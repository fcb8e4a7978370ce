/*
 * Builds the gallery's 3D set in the world and hands back the two cameras and the sound source for
 * its caller to use. Build first changes the active render settings, then hangs the whole set
 * under one stage object placed 500 units along Z, so the parts below it are positioned by offsets
 * local to the stage. ShowcaseModel puts a car with its working parts switched off on the spinner.
 * StageCamera makes the camera for one part of the screen and aims it at a point given in stage
 * space.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Gallery;

/// <summary>
/// The 3D half of the gallery: a car turning on a turntable (an animation state), a fountain of
/// sparks (a particle effect) and two cameras sharing the screen, plus a sound to play.
/// </summary>
internal static class GalleryStage
{
    public static (Camera Left, Camera Right, AudioSource Sound) Build()
    {
        var look = RenderSettings.Active;
        look.Sky = Sky.Day;
        look.SunDirection = new Vector3(-0.4f, -1f, 0.6f);

        var stage = new SceneObject("Stage");
        stage.Transform.Position = new Vector3(0f, 0f, 500f);
        var floor = stage.AddChild("Floor");
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Plane(60f, 60f);
            r.SharedMaterial = new Material(new Color(0.3f, 0.55f, 0.3f), "Stage Floor");
        });
        var table = stage.AddChild("Turntable");
        table.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        table.Transform.LocalScale = new Vector3(7f, 0.1f, 7f);
        table.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Cylinder(0.5f, 1f, 40);
            r.SharedMaterial = new Material(new Color(0.2f, 0.22f, 0.26f), "Turntable") { Shininess = 30f };
        });

        // The car hangs from its own spinner rather than from the turntable, whose 7 by 0.1 by 7
        // scale would be passed on to it and flatten it.
        var spinner = stage.AddChild("Spinner");
        var show = spinner.AddChild("Show Car");
        show.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        ShowcaseModel(show);
        // A turn runs from 0 to 360 degrees in 8 seconds, 45 degrees a second. It ends on the
        // heading it began with, so the loop shows no jump.
        var spin = new AnimationClip("Spin", AnimationWrap.Loop).Key("", AnimatedProperty.LocalEulerY, Curve.Linear(0f, 0f, 8f, 360f));
        spinner.AddComponent<AnimationPlayer>(p => p.AddClip(spin));

        var sparks = stage.AddChild("Sparks");
        sparks.Transform.LocalPosition = new Vector3(4.5f, 0.2f, 0f);
        sparks.Transform.LocalRotation = Rotations.FromEuler(-90f, 0f, 0f);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            // At 60 sparks a second living 0.8 to 1.4 seconds, somewhere between 48 and 84 are
            // alive once the fountain has filled up.
            p.EmissionRate = 60f;
            p.StartLifetime = new FloatRange(0.8f, 1.4f);
            p.StartSpeed = new FloatRange(4f, 7f);
            p.StartSize = new FloatRange(0.15f, 0.3f);
            p.StartColor = new Color(1f, 0.75f, 0.2f);
            // The alpha ends at zero, so a spark fades out as it reddens instead of vanishing at
            // full strength.
            p.EndColor = new Color(1f, 0.2f, 0.05f, 0f);
            p.GravityModifier = 1f;
            p.ShapeAngle = 18f;
            p.WorldSpace = true;
        });

        // The two viewports take x from 0 to 0.5 and from 0.5 to 1, so they fill the screen
        // without overlapping.
        var left = StageCamera(stage, "Camera_Left", new Rect(0f, 0f, 0.5f, 1f), new Vector3(0f, 2.2f, -7.5f), new Vector3(0f, 0.8f, 0f), 0f);
        var right = StageCamera(stage, "Camera_Right", new Rect(0.5f, 0f, 0.5f, 1f), new Vector3(9f, 7f, 9f), new Vector3(1f, 0.5f, 0f), 1f);
        var sound = stage.AddComponent<AudioSource>(s => s.Clip = ClipFactory.Pickup());
        return (left, right, sound);
    }

    /// <summary>The race car's look without its physics: the body parts of the car template.</summary>
    private static void ShowcaseModel(SceneObject parent)
    {
        var copy = RaceCars.Template("Car_Lime").Instantiate(parent.Transform);
        copy.Transform.LocalPosition = new Vector3(0f, RaceCarBuilder.RideHeight, 0f);
        // Only the looks: no driving, no physics, no engine sound on the turntable.
        foreach (var behaviour in copy.GetComponentsInChildren<Behaviour>(includeInactive: true))
        {
            // Inactive children are searched too, so a part that is activated later does not come
            // with a running behaviour.
            if (behaviour is not MeshRenderer and not ParticleSystem)
            {
                behaviour.Enabled = false;
            }
        }
    }

    private static Camera StageCamera(SceneObject stage, string name, Rect viewport, Vector3 position, Vector3 lookAt, float depth)
    {
        var obj = stage.AddChild(name);
        obj.Transform.LocalPosition = position;
        // The position has to be set first, because the direction is worked out from it. The aim
        // is given in stage space and turned into a world point: with the stage at z 500, (0, 0.8,
        // 0) becomes (0, 0.8, 500).
        obj.Transform.LookAt(stage.Transform.TransformPoint(lookAt));
        return obj.AddComponent<Camera>(c =>
        {
            c.Rect = viewport;
            c.Depth = depth;
            c.FieldOfView = 55f;
        });
    }
}
