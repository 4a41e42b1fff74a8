namespace Strokeguard.Sdk.Ads;

/// <summary>What the SDK tells about an ad it shows or was clicked.</summary>
public sealed record AdInfo(string PlacementId, string CreativeId, string NetworkName);
