using PemberDash.Engine.Physics;

namespace PemberDash.Content.Online;

/// <summary>The physics layers of the online race: karts feel karts on one, walls and barriers on the other.</summary>
public static class OnlineLayers
{
    public const int Kart = 9;
    public const int Side = 10;

    public const string KartName = "Kart";
    public const string SideName = "Side";

    public static int KartMask => 1 << Kart;

    public static int SideMask => 1 << Side;

    /// <summary>Names the layers in the current world.</summary>
    public static void Register()
    {
        Layers.SetName(Kart, KartName);
        Layers.SetName(Side, SideName);
    }
}
