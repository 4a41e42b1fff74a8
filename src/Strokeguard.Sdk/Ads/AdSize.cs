namespace Strokeguard.Sdk.Ads;

/// <summary>A width and height asked of a banner or native ad.</summary>
public readonly record struct AdSize(int Width, int Height);
