using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Strokeguard.Desktop.Audio;

/// <summary>
/// Opens raylib's audio device without its noise: on a machine without sound the ALSA library prints dozens of
/// error lines while the device is looked for, and raylib warns on top. The ALSA lines go to a handler that drops
/// them and raylib only speaks up for errors while the device opens; the caller then says once what was found.
/// </summary>
internal static unsafe class QuietAudioProbe
{
    /// <summary>Opens the device; true when one is ready.</summary>
    public static bool Open()
    {
        SilenceAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Closes a device that was opened (raylib warns when asked to close one that never was).</summary>
    public static void Close(bool ready)
    {
        if (ready)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint alsa))
        {
            return;
        }
        // the library stays loaded: the sound backend opens the same one
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&DropAlsaError);
        }
    }

    // ALSA's handler takes (file, line, function, error, format, ...): the extra arguments are simply not read
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }
}
