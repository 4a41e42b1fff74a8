namespace Strokeguard.Sdk;

/// <summary>Marker of the stand-in SDK assembly.</summary>
public static class SdkAssembly
{
    public const string Name = "Strokeguard.Sdk";
}
