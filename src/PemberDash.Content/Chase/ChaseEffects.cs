/*
 * Builds the chase's short-lived effects in code: most are templates registered when the class's
 * static fields are initialised, while the fade-in is put straight into the scene. Particle
 * effects share Burst and Sound, which add components that start by themselves, so creating an
 * instance is enough to play it. Apart from the screen wipe, every effect carries a
 * KestRemoveAfterTime set a little longer than its particles or animation last; lengthen one and
 * the other must follow. Canvas sort orders stack the screen effects: READY at 20, the fade-in at
 * 49, the wipe at 50.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;

namespace PemberDash.Content.Chase;

/// <summary>The chase's effect templates: sparks, explosions, pick-up sparkles, the unlock burst, "READY... GO!" and the screen wipe.</summary>
internal static class ChaseEffects
{
    /// <summary>
    /// The sparks sit on the root itself and live 0.45 s at most, well inside the 0.8 s before
    /// removal.
    /// </summary>
    public static readonly Template Hit = Templates.Register(new Template("Chase_HitEffect", root =>
    {
        Burst(root, 26, new Color(1f, 0.85f, 0.3f), new Color(1f, 0.3f, 0.05f, 0f), 0.25f, 0.45f, 6f, 11f, 0.12f, 0.22f);
        Sound(root, ChaseSounds.Impact, 0.7f);
        root.AddComponent<KestRemoveAfterTime>(r => r.removeAfterTime = 0.8f);
    }));

    /// <summary>
    /// Fire, smoke and debris are separate children so each has its own height, gravity and growth.
    /// Negative gravity lets fire and smoke drift up, while 1.4 pulls the debris down.
    /// </summary>
    public static readonly Template Explosion = Templates.Register(new Template("Chase_Explosion", root =>
    {
        var fire = root.AddChild("Fire");
        fire.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        Burst(fire, 46, new Color(1f, 0.75f, 0.25f), new Color(0.9f, 0.2f, 0.05f, 0f), 0.4f, 0.8f, 3f, 8f, 0.6f, 1.3f, gravity: -0.15f, endSize: 2.2f);
        var smoke = root.AddChild("Smoke");
        smoke.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Burst(smoke, 24, new Color(0.25f, 0.24f, 0.24f, 0.8f), new Color(0.4f, 0.4f, 0.42f, 0f), 1.1f, 1.8f, 1f, 3f, 0.9f, 1.5f, gravity: -0.2f, endSize: 3f);
        var debris = root.AddChild("Debris");
        debris.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        Burst(debris, 18, new Color(0.15f, 0.15f, 0.16f), new Color(0.1f, 0.1f, 0.1f, 0f), 0.7f, 1.1f, 6f, 11f, 0.15f, 0.3f, gravity: 1.4f);
        Sound(root, ChaseSounds.Explosion, 0.8f);
        // The slowest smoke lives 1.8 s, so an earlier removal than that would cut it off in
        // mid-air.
        root.AddComponent<KestRemoveAfterTime>(r => r.removeAfterTime = 2.2f);
    }));

    public static readonly Template Pickup = Templates.Register(new Template("Chase_PickupEffect", root =>
    {
        root.Transform.LocalPosition = Vector3.Zero;
        var sparkle = root.AddChild("Sparkle");
        sparkle.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Burst(sparkle, 34, new Color(1f, 0.95f, 0.5f), new Color(0.4f, 1f, 0.6f, 0f), 0.4f, 0.7f, 3f, 6f, 0.18f, 0.3f, gravity: -0.3f);
        Sound(root, ChaseSounds.Pickup, 0.9f);
        root.AddComponent<KestRemoveAfterTime>(r => r.removeAfterTime = 1f);
    }));

    public static readonly Template Unlock = Templates.Register(new Template("Chase_UnlockEffect", root =>
    {
        var confetti = root.AddChild("Confetti");
        confetti.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        Burst(confetti, 90, new Color(1f, 0.8f, 0.2f), new Color(1f, 0.3f, 0.7f, 0f), 0.9f, 1.4f, 4f, 9f, 0.14f, 0.24f, gravity: 0.6f);
        Sound(root, ChaseSounds.Unlock, 1f);
        root.AddComponent<KestRemoveAfterTime>(r => r.removeAfterTime = 1.6f);
    }));

    /// <summary>"READY" then "GO!" over the middle of the screen as a run begins.</summary>
    public static readonly Template ReadyGo = Templates.Register(new Template("Chase_ReadyGo", root =>
    {
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>(c =>
        {
            c.SortOrder = 20;
            c.ScreenMatch = ScreenMatchMode.Expand;
        });
        // The clip's keys and its event find this node by the name "Word"; rename it in all of
        // those places or none.
        var word = UiKit.Node(root, "Word", new Vector2(0f, -60f), new Vector2(900f, 200f), anchor: new Vector2(0.5f, 0.5f));
        var label = UiKit.Label(word, "READY", 110f, ChasePalette.Gold, TextAnchor.MiddleCenter, bold: true);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        label.ShadowOffset = new Vector2(0f, 6f);
        // Both axes carry the same curve so the word keeps its proportions; change them together.
        // The word swaps at 0.72 s, while the scale is dropping from 1 at 0.7 s to 0.4 at 0.75 s
        // (about 0.76 by then), so the change hides in the shrink before "GO!" springs up to 1.3.
        var clip = new AnimationClip("ReadyGo")
            .Key("Word", AnimatedProperty.LocalScaleX, Curve.Polyline((0f, 0.3f), (0.15f, 1.15f), (0.3f, 1f), (0.7f, 1f), (0.75f, 0.4f), (0.9f, 1.3f), (1.05f, 1f), (1.3f, 1.1f)))
            .Key("Word", AnimatedProperty.LocalScaleY, Curve.Polyline((0f, 0.3f), (0.15f, 1.15f), (0.3f, 1f), (0.7f, 1f), (0.75f, 0.4f), (0.9f, 1.3f), (1.05f, 1f), (1.3f, 1.1f)))
            .AddEvent(0.72f, obj =>
            {
                if (obj.FindChild("Word")?.GetComponent<TextLabel>() is { } text)
                {
                    text.Text = "GO!";
                    text.Color = ChasePalette.Green;
                }
            });
        root.AddComponent<AnimationPlayer>(p => p.AddClip(clip));
        root.AddComponent<AudioSource>(s =>
        {
            s.Clip = ChaseSounds.Ready;
            s.PlayOnStart = true;
            s.Volume = 0.8f;
        });
        // Just past the last key at 1.3 s.
        root.AddComponent<KestRemoveAfterTime>(r => r.removeAfterTime = 1.35f);
    }));

    /// <summary>A dark panel that sweeps over the screen while a scene change waits.</summary>
    public static readonly Template Transition = Templates.Register(new Template("Chase_Transition", root =>
    {
        // No timed removal here: once swept in, the panel stays and keeps the screen covered until
        // its object goes.
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>(c => c.SortOrder = 50);
        var wipe = root.AddChild("Wipe");
        wipe.AddComponent<UiRect>().Stretch();
        UiKit.Image(wipe, ChasePalette.PanelSolid);
        var stripe = UiKit.Node(wipe, "Stripe", new Vector2(0f, 0f), new Vector2(36f, 0f), anchor: new Vector2(1f, 0f), pivot: new Vector2(0f, 0f));
        // Pins the stripe to the panel's right edge at full height, reaching 36 units beyond it,
        // so it leads the sweep and ends up outside the screen when the panel fills it.
        stripe.GetComponent<UiRect>()!.Span(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(36f, 0f));
        UiKit.Image(stripe, ChasePalette.Orange);
        var sweep = new AnimationClip("Sweep").Key("Wipe", "sweep", (obj, x) =>
        {
            // The panel is always one screen wide and x moves its right edge: at 0 it spans -1 to
            // 0, out of sight on the left; at 0.5 it covers the left half; at 1 the whole screen,
            // after 0.45 s.
            var r = obj.GetComponent<UiRect>()!;
            r.AnchorMin = new Vector2(x - 1f, 0f);
            r.AnchorMax = new Vector2(x, 1f);
        }, Curve.EaseInOut(0f, 0f, 0.45f, 1f));
        root.AddComponent<AnimationPlayer>(p => p.AddClip(sweep));
    }));

    /// <summary>The dark screen a chase scene opens with, fading out.</summary>
    public static void AddFadeIn()
    {
        var root = new SceneObject("FadeIn");
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>(c => c.SortOrder = 49);
        var shade = UiKit.Fill(root, "Shade");
        // Neither the image nor the group below takes the pointer, so buttons under the shade can
        // be pressed while it fades.
        UiKit.Image(shade, ChasePalette.PanelSolid).RaycastTarget = false;
        var group = shade.AddComponent<CanvasGroup>();
        group.BlocksPointer = false;
        // Full dark is held for 0.1 s, then alpha falls to 0 at 0.5 s, passing 0.5 at 0.3 s.
        var fade = new AnimationClip("Fade").Key("Shade", "alpha", (obj, a) => obj.GetComponent<CanvasGroup>()!.Alpha = a, Curve.Polyline((0f, 1f), (0.1f, 1f), (0.5f, 0f)));
        root.AddComponent<AnimationPlayer>(p =>
        {
            p.AddClip(fade);
            // Lets the fade play on even when the game's time scale is zero.
            p.UseUnscaledTime = true;
        });
        root.AddComponent<KestRemoveAfterTime>(r => r.removeAfterTime = 0.6f);
    }

    /// <summary>
    /// Throws all its particles at once: the steady rate is zero and a single burst at time 0 emits
    /// the count, so lifeMax is also how long the effect is visible. Callers pass an end colour
    /// with alpha 0 to fade particles out. endSize multiplies the starting size: the default 0.4
    /// shrinks them, while the explosion's smoke at 3 grows from 0.9–1.5 to 2.7–4.5.
    /// </summary>
    private static void Burst(SceneObject obj, int count, Color start, Color end, float lifeMin, float lifeMax, float speedMin, float speedMax, float sizeMin, float sizeMax, float gravity = 0.5f, float endSize = 0.4f)
    {
        obj.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = 0.2f;
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, count));
            p.StartLifetime = new FloatRange(lifeMin, lifeMax);
            p.StartSpeed = new FloatRange(speedMin, speedMax);
            p.StartSize = new FloatRange(sizeMin, sizeMax);
            p.StartColor = start;
            p.EndColor = end;
            p.EndSizeFactor = endSize;
            p.GravityModifier = gravity;
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.3f;
            // Particles already thrown stay where they are in the world if the object moves.
            p.WorldSpace = true;
            p.Drag = 1.5f;
        });
    }

    /// <summary>
    /// Half spatial, so distance and direction colour the sound without taking it over. The READY
    /// sound sets up its own source instead, leaving the spatial settings alone because it belongs
    /// to the screen.
    /// </summary>
    private static void Sound(SceneObject obj, AudioClip clip, float volume)
    {
        obj.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Volume = volume;
            s.SpatialBlend = 0.5f;
            s.MinDistance = 8f;
            s.PlayOnStart = true;
        });
    }
}
