using System.Runtime.InteropServices;

namespace Strokeguard.Desktop.Rendering;

/// <summary>The few OpenGL calls raylib does not wrap (depth comparison for hardware-filtered shadow lookups, polygon offset).</summary>
internal static partial class NativeGl
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const int MinFilter = 0x2801;
    public const int MagFilter = 0x2800;
    public const int Linear = 0x2601;
    public const int PolygonOffsetFill = 0x8037;
    public const int Always = 0x0207;

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(int target, int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    public static partial void Enable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    public static partial void Disable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(int func);

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthRange")]
    public static partial void DepthRange(double near, double far);

    [LibraryImport("libGL.so.1", EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte red, byte green, byte blue, byte alpha);

    [LibraryImport("libGL.so.1", EntryPoint = "glPolygonOffset")]
    public static partial void PolygonOffset(float factor, float units);
}
