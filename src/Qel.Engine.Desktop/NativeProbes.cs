using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Qel.Engine.Desktop;

/// <summary>
/// Checks made before the native window and audio libraries start, where a failure inside them either
/// crashes the process or floods the console.
/// </summary>
internal static unsafe class NativeProbes
{
    /// <summary>The native library's own log threshold while the window is open.</summary>
    public const TraceLogLevel WindowLogLevel = TraceLogLevel.Warning;

    /// <summary>
    /// Why no window can be opened, or none when one can. On Linux and the BSDs the X display must be named
    /// and must answer: the window library crashes on one it cannot reach instead of failing.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "no display to open a window on (DISPLAY is not set)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return $"no display to open a window on: the X client library (libX11.so.6) is not installed, so DISPLAY={name} cannot be used";
        }

        try
        {
            var open = (delegate* unmanaged<sbyte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var display = open(null); // null: the display DISPLAY names
            if (display == 0)
            {
                return $"no display to open a window on (DISPLAY={name} cannot be reached)";
            }

            close(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>
    /// Runs <paramref name="probe"/> with the native libraries' own error output turned off: the window
    /// library's log and, on Linux, the sound library's error handler, which print dozens of lines when there
    /// is no sound device. The caller says in one line what the probe found.
    /// </summary>
    public static T Quietly<T>(Func<T> probe)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var alsa = SetAlsaErrorHandler(&IgnoreAlsaError);
        try
        {
            return probe();
        }
        finally
        {
            if (alsa != 0)
            {
                SetAlsaErrorHandler(null, alsa); // null puts the library's default handler back
                NativeLibrary.Free(alsa);
            }

            Raylib.SetTraceLogLevel(WindowLogLevel);
        }
    }

    // Loads the sound library (the same instance the audio backend opens later) and installs the handler;
    // returns the library handle to release, or 0 where there is no such library.
    private static nint SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler, nint library = 0)
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        if (library == 0 && !NativeLibrary.TryLoad("libasound.so.2", out library))
        {
            return 0;
        }

        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(handler);
        }

        return library;
    }

    // The library's handler is variadic; the fixed arguments come first, so ignoring the rest is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
