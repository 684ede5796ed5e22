using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps ALSA's own error printing (several "ALSA lib ..." lines on a machine without a sound card) off the
/// console: the audio device reports the outcome in one log line instead.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    public static void Silence()
    {
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: raylib's audio will not find a device either, and says nothing of ALSA.
        }
    }

    // ALSA's handler is variadic; on x86-64 a callee that reads only the fixed arguments is called safely.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);
}
