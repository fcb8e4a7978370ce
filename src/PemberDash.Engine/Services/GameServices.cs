namespace PemberDash.Engine.Services;

/// <summary>Finds a world's game services, giving it the local ones when none is registered.</summary>
public static class GameServices
{
    public static IGameServices Of(World world)
    {
        var found = world.Services.Find<IGameServices>();
        if (found is null)
        {
            found = new LocalGameServices(world);
            world.Services.Register(found);
        }
        return found;
    }
}
