using PemberDash.Engine;

namespace PemberDash.Game.Menus;

/// <summary>The cars offered for one slot, in browsing order; a stored choice is an index into it.</summary>
public sealed class ItemCar
{
    public List<Template> Cars = new();
}
