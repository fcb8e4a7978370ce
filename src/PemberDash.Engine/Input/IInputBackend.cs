namespace PemberDash.Engine.Input;

/// <summary>
/// Where input comes from: the window's devices or a script. Once a frame, before any component
/// runs, the input system asks the backend to write the devices' current state into the sample.
/// </summary>
public interface IInputBackend
{
    /// <summary>Writes what is held now; the sample keeps the previous frame's values until overwritten.</summary>
    void Sample(InputSample sample, World world);
}
