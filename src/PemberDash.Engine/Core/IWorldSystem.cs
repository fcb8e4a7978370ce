namespace PemberDash.Engine;

/// <summary>
/// A platform system that takes part in every frame (input sampling, audio, network polling).
/// Systems run in ascending <see cref="Order"/>.
/// </summary>
public interface IWorldSystem
{
    int Order => 0;

    /// <summary>At the start of a frame, before any component runs.</summary>
    void BeginFrame(World world);

    /// <summary>At the end of a frame, after rendering and end-of-frame routines.</summary>
    void EndFrame(World world);
}

/// <summary>The physics world: moved once per physics step, after every physics-step hook.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the simulation and raises the contact callbacks of the step.</summary>
    void Step(float seconds);
}
