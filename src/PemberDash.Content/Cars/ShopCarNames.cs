namespace PemberDash.Content.Cars;

/// <summary>
/// The template names of the shop's cars, in shop order. The chase builds a chase car and the online
/// race a kart ("MultiplayerCars/" + name) for each; ownership is stored under name + "(Clone)".
/// </summary>
public static class ShopCarNames
{
    public const string Comet = "Kest_Comet";
    public const string Bolt = "Kest_Bolt";
    public const string Ranger = "Kest_Ranger";
    public const string Brute = "Kest_Brute";
    public const string Viper = "Kest_Viper";
    public const string Nova = "Kest_Nova";

    /// <summary>In shop order; the first is owned from the start.</summary>
    public static readonly IReadOnlyList<string> All = [Comet, Bolt, Ranger, Brute, Viper, Nova];
}
