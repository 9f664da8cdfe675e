using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ragsprint.Engine.Core;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// Sends raylib's own messages into the engine log (and its file) instead of stdout. Its warnings are library
/// chatter the back end reports in its own words where they matter (no audio device, shader failures), so they
/// land as info; its errors stay errors.
/// </summary>
static unsafe partial class RaylibLog
{
    const int LevelWarning = 4;
    const int LevelError = 5;
    static int installed;

    /// <summary>raylib's own words when its window system would not start; it goes on and crashes after saying them.</summary>
    internal const string WindowSystemFailure = "GLFW: Failed to initialize GLFW";

    /// <summary>Set while the window opens: gets the failure above before raylib can crash on it.</summary>
    internal static Action<string>? WindowSystemRefused;

    [LibraryImport("raylib", EntryPoint = "SetTraceLogCallback")]
    private static partial void SetCallback(delegate* unmanaged[Cdecl]<int, sbyte*, nint, void> callback);

    [LibraryImport("raylib", EntryPoint = "SetTraceLogLevel")]
    private static partial void SetLevel(int level);

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int Format(byte* buffer, nuint size, sbyte* format, nint args);

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        SetLevel(LevelWarning);
        if (OperatingSystem.IsWindows()) return;
        SetCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* format, nint args)
    {
        try
        {
            string text;
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            try
            {
                int n = Format(buffer, size, format, args);
                text = n < 0 ? new string(format) : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                text = new string(format);
            }
            if (level >= LevelError) Log.Error("raylib: " + text);
            else Log.Info("raylib: " + text);
            if (text.StartsWith(WindowSystemFailure, StringComparison.Ordinal) && WindowSystemRefused is { } refused) refused(text);
        }
        catch (Exception)
        {
            // Never let an exception unwind into native code.
        }
    }
}
