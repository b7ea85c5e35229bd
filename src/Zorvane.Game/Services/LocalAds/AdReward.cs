namespace Zorvane.Game.Services.LocalAds;

/// <summary>What a rewarded video grants, as the network reports it.</summary>
public readonly record struct AdReward(string Type, double Amount);
