using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Huddle.Engine.Raylib;

/// <summary>
/// Routes raylib's messages into our log. raylib prints to standard output by default, which would
/// corrupt the console's JSON lines.
/// </summary>
internal static unsafe partial class RaylibLog
{
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    public static void Install() => SetTraceLogCallback(&OnMessage);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        string text;
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        // va_list is a plain pointer only on x86-64; elsewhere the unformatted text is better than nothing.
        if (RuntimeInformation.ProcessArchitecture == Architecture.X64 && VsnPrintf(buffer, size, format, args) >= 0)
            text = Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
        else
            text = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        var ours = level switch
        {
            >= (int)Raylib_cs.TraceLogLevel.Error => LogLevel.Error,
            (int)Raylib_cs.TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Debug,
        };
        Log.Write(ours, "raylib: " + text);
    }
}
