namespace PemberDash.Engine.Services.Ads;

/// <summary>What a watched rewarded video pays, as the network describes it.</summary>
public readonly record struct AdReward(string Type, double Amount);
