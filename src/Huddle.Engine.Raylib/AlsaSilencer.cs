using System.Runtime.InteropServices;

namespace Huddle.Engine.Raylib;

/// <summary>
/// ALSA prints dozens of error lines to stderr when there is no sound card; a no-op handler keeps them
/// out of the log. The handler is a static method, so it stays valid for the life of the process.
/// </summary>
internal static unsafe partial class AlsaSilencer
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public static void Install()
    {
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug("libasound is not available; ALSA messages are not silenced");
        }
    }
}
