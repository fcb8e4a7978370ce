using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;

namespace PemberDash.Testing;

/// <summary>
/// A world that logged an error nobody expected fails its test when it is disposed. Exceptions
/// inside hooks, routines and contact callbacks are caught and logged by the engine so that one
/// broken component never stops the game; in a test that would let them pass unseen. A test that
/// provokes errors on purpose says which ones with <see cref="ExpectErrors(World, string[])"/>.
/// </summary>
internal static class LoggedErrors
{
    private static readonly ConditionalWeakTable<World, List<string>> Expected = new();

    // Module initializers are meant for applications; a test assembly is one: this watches every
    // world its tests make, on whatever thread they end.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Watch() => World.Ended += Check;
#pragma warning restore CA2255

    /// <summary>
    /// Declares that this world logs errors on purpose: error lines that contain one of these texts
    /// are expected (pass the part that names the fault, such as "bad template"), any other one still fails the test.
    /// </summary>
    public static World ExpectErrors(this World world, params string[] texts)
    {
        if (texts.Length == 0 || texts.Any(string.IsNullOrEmpty))
        {
            throw new ArgumentException("Name the errors the test expects, by a part of their text.", nameof(texts));
        }
        var list = Expected.GetOrCreateValue(world);
        lock (list)
        {
            list.AddRange(texts);
        }
        return world;
    }

    /// <inheritdoc cref="ExpectErrors(World, string[])"/>
    public static HeadlessHost ExpectErrors(this HeadlessHost host, params string[] texts)
    {
        host.World.ExpectErrors(texts);
        return host;
    }

    private static void Check(World world)
    {
        string[] allowed = [];
        if (Expected.TryGetValue(world, out var list))
        {
            lock (list)
            {
                allowed = [.. list];
            }
        }
        var unexpected = world.Log.Errors.Where(line => !allowed.Any(a => line.Contains(a, StringComparison.Ordinal))).ToList();
        if (unexpected.Count == 0)
        {
            return;
        }
        var message = $"The world logged {unexpected.Count} unexpected error line(s):\n  " + string.Join("\n  ", unexpected.Take(20))
            + "\nIf the test provokes them on purpose, declare them: world.ExpectErrors(\"part of the line\") (see tests/README.md).";
        if (Marshal.GetExceptionPointers() != IntPtr.Zero)
        {
            // The world is being disposed because the test is already failing: throwing here would
            // hide that failure behind this one, so the errors go to the console instead.
            Console.Error.WriteLine(message);
            return;
        }
        throw new UnexpectedErrorsException(message);
    }
}

/// <summary>A world logged errors that its test did not declare.</summary>
internal sealed class UnexpectedErrorsException(string message) : Exception(message);
