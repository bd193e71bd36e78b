using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pelorin.Engine.Audio;

/// <summary>
/// ALSA's library prints its configuration complaints straight to stderr (dozens of lines on a machine without a
/// sound card). Installing a handler that drops them keeps stderr for the game's own lines; whether sound works
/// is said once by the audio device.
/// </summary>
static unsafe class AlsaErrorSilencer
{
    static bool _installed;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Quiet);
    }

    // The handler is variadic in C; the fixed arguments are all it reads (none), which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Quiet(nint file, int line, nint function, int error, nint format) { }
}
