using System.Runtime.InteropServices;

namespace Game.Platform.Raylib;

/// <summary>
/// The Linux sound layer (ALSA) writes its own error lines to the console for every device it
/// fails to open; on a machine without sound that is a screenful. Its error handler is replaced by
/// one that says nothing. Elsewhere, or without the library, nothing changes.
/// </summary>
internal static unsafe class SoundLibraryErrors
{
    private static int silenced;

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref silenced, 1) == 1) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<nint, int>)setHandler;
        set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
    }

    // The handler is variadic in C; the arguments after the format are the caller's to clean up, so a
    // handler that reads none of them is safe to call.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
