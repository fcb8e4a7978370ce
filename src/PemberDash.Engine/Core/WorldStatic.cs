namespace PemberDash.Engine;

/// <summary>
/// A static value that belongs to the current world rather than to the program or the thread: the
/// home of a manager's <c>instance</c> and of the few references the game shares. Each world sees
/// its own value, starting empty; when the world ends, its values go with it. Reading with no world
/// current gives the default; writing needs a current world.
/// </summary>
/// <example>
/// <code>
/// private static readonly WorldStatic&lt;Game_Manager&gt; Current = new();
/// public static Game_Manager? instance { get => Current.Value; set => Current.Value = value; }
/// </code>
/// </example>
public sealed class WorldStatic<T>
{
    private readonly int slot = WorldStatics.NewSlot();

    public T? Value
    {
        get => World.CurrentOrNull?.Statics.Get(slot) is T value ? value : default;
        set => World.Current.Statics.Set(slot, value);
    }
}
