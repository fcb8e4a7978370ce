/*
 * Joins a headless host to its world's scripted backend and input system, so a test can script
 * devices, step frames and read the outcome; disposing the fixture disposes the host.
 */
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;

namespace PemberDash.Engine.Tests.Input;

/// <summary>A headless world with scripted input; frames are 1/60 s.</summary>
internal sealed class InputFixture : IDisposable
{
    public InputFixture()
    {
        Host = new HeadlessHost();
        Script = ScriptedInputBackend.For(Host.World);
        System = InputSystem.Of(Host.World);
    }

    public HeadlessHost Host { get; }

    public ScriptedInputBackend Script { get; }

    public InputSystem System { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
