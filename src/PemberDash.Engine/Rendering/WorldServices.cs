namespace PemberDash.Engine.Rendering;

/// <summary>Finds a per-world service, making and registering it on first use.</summary>
internal static class WorldServices
{
    public static T GetOrAdd<T>(World world, Func<World, T> make)
        where T : class
    {
        var found = world.Services.Find<T>();
        if (found is null)
        {
            found = make(world);
            world.Services.Register(found);
        }
        return found;
    }
}
