using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Qel.Engine.Desktop;

/// <summary>One press (<see cref="Down"/>) or release of the main mouse button, and where the pointer was in the window.</summary>
internal readonly record struct ButtonChange(bool Down, Vector2 Position);

/// <summary>
/// Every press and release of the main mouse button between two frames, in order. The window library reports the
/// button only as it stands after each poll for input, so a press and a release that arrive in one poll (a quick
/// click, a touchpad tap) cancel out, however often it polls. Its windowing layer calls a handler for each event,
/// but the library exports neither that layer's calls nor a way to install one; on Linux its full symbol table
/// says where they are, and a handler of ours runs before the library's own, which goes on working as before.
/// Where that cannot be had, no change is kept and the state after each poll is all there is.
/// </summary>
internal static unsafe class ButtonEvents
{
    private const int LeftButton = 0; // the windowing layer's numbers: left button, release, press
    private const int Release = 0;
    private const int Press = 1;
    private const int MaxChanges = 64;

    private const string SetHandler = "glfwSetMouseButtonCallback";
    private const string CurrentWindow = "glfwGetCurrentContext";

    private static readonly List<ButtonChange> Changes = [];
    private static nint sWindow;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint> sSetHandler;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> sNext;

    /// <summary>Puts the handler in front of the library's, for the window open on this thread; why not, when it cannot.</summary>
    public static string? Install()
    {
        if (sWindow != 0)
        {
            return null;
        }

        if (!OperatingSystem.IsLinux())
        {
            return "its window layer can only be reached on Linux";
        }

        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, nameof(Raylib.InitWindow), out var init)
            || !NativeLibrary.TryGetExport(library, nameof(Raylib.CloseWindow), out var close))
        {
            return "the window library cannot be found";
        }

        var path = MappedFile(init);
        if (path is null)
        {
            return "the window library's file cannot be found";
        }

        Dictionary<string, ulong>? symbols;
        try
        {
            symbols = ElfSymbols.Functions(File.ReadAllBytes(path), [nameof(Raylib.InitWindow), nameof(Raylib.CloseWindow), SetHandler, CurrentWindow]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be read: {ex.Message}";
        }

        if (symbols is null || symbols.Count < 4)
        {
            return $"{path} has no symbol table that names its window layer";
        }

        // Two exported functions must sit where the table says, or the table is not this library's.
        var origin = (nint)((ulong)init - symbols[nameof(Raylib.InitWindow)]);
        if (origin + (nint)symbols[nameof(Raylib.CloseWindow)] != close)
        {
            return $"the symbol table of {path} does not fit the library in memory";
        }

        var window = ((delegate* unmanaged[Cdecl]<nint>)(origin + (nint)symbols[CurrentWindow]))();
        if (window == 0)
        {
            return "no window is open on this thread";
        }

        sSetHandler = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)(origin + (nint)symbols[SetHandler]);
        sNext = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)sSetHandler(window, &OnButton);
        sWindow = window;
        return null;
    }

    /// <summary>Gives the library its own handler back; before the window closes.</summary>
    public static void Uninstall()
    {
        if (sWindow == 0)
        {
            return;
        }

        sSetHandler(sWindow, sNext);
        sWindow = 0;
        Changes.Clear();
    }

    /// <summary>Moves the changes since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void TakeInto(List<ButtonChange> into)
    {
        into.AddRange(Changes);
        Changes.Clear();
    }

    // The file the library at this address was loaded from, as the process's own map of its memory says.
    private static string? MappedFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var range = fields[0].Split('-');
            if (fields.Length == 6 && range.Length == 2
                && ulong.TryParse(range[0], System.Globalization.NumberStyles.HexNumber, null, out var start)
                && ulong.TryParse(range[1], System.Globalization.NumberStyles.HexNumber, null, out var end)
                && (ulong)address >= start && (ulong)address < end)
            {
                var path = fields[5].Trim();
                return path.StartsWith('/') ? path : null;
            }
        }

        return null;
    }

    // Called by the windowing layer on the main thread, inside the frame's poll for input.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (button == LeftButton && action is Press or Release && Changes.Count < MaxChanges)
            {
                // The pointer's moves before this event are already in: events come in the order they happened.
                Changes.Add(new ButtonChange(action == Press, Raylib.GetMousePosition()));
            }
        }
        catch (Exception ex)
        {
            // Nothing may leave a native callback; the state the library keeps still reaches the frame.
            Log.Warning("[Window] mouse button event lost: " + ex.Message);
        }

        if (sNext != null)
        {
            sNext(window, button, action, mods);
        }
    }
}
