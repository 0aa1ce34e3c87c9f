using System.Runtime.InteropServices;

namespace Ludo.Desktop.Platform;

/// <summary>
/// ALSA prints every failed probe of a missing sound card to standard error (dozens of lines at each start on a
/// machine without one), burying the game's own lines. The audio layer loads the same library, so a silent error
/// handler set here holds for its probes too; whether a device opened is still checked and logged once.
/// </summary>
public static unsafe class AlsaQuiet
{
    private static bool done;

    /// <summary>Sets the handler once; false where there is no ALSA (other systems, or no libasound).</summary>
    public static bool Apply()
    {
        if (done)
            return true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return false;
        // The library stays loaded for the process: the handler must outlive every call into it.
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
            return false;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export;
        setHandler(&Ignore);
        done = true;
        return true;
    }

    // ALSA's handler is variadic; the fixed arguments come first, and a callee that reads none of the rest is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
