namespace PemberDash.Engine.Services.Ads;

/// <summary>What an ad load asks for; the game only ever sends the default request.</summary>
public sealed record AdRequest(string Keywords = "")
{
    public static AdRequest Default { get; } = new();
}
