using PemberDash.Engine;

namespace PemberDash.Game.Menus;

/// <summary>The stand-alone test mode of a race scene.</summary>
public sealed class ItemGlobalPrefs
{
    /// <summary>The race scene runs on its own with the cars already placed in it.</summary>
    public bool b_TestMode;

    public List<Template> list_Cars = new();

    public List<bool> list_playerType = new();

    /// <summary>The test canvas created, as "Canvas_TestMode", in test mode.</summary>
    public Template? Canvas_TestMode;
}
