using System.Diagnostics;
using System.Globalization;

namespace Qel.Engine.Tests;

/// <summary>
/// This assembly run as a program (<c>dotnet Qel.Engine.Tests.dll log-writer PATH MAX-BYTES COUNT TAG</c>): a process
/// that logs COUNT numbered lines into the log at PATH, rotated past MAX-BYTES, once its standard input gives a line.
/// The tests start two at once on one file.
/// </summary>
internal static class LogWriterProcess
{
    public const string Verb = "log-writer";

    /// <summary>The text of line <paramref name="i"/> of writer <paramref name="tag"/>; long enough that lines cross rotations often.</summary>
    public static string Line(string tag, int i) => $"[Writer] {tag} {i:D6} " + new string('.', 40);

    public static int Main(string[] args)
    {
        if (args is not [Verb, var path, var max, var count, var tag])
        {
            Console.Error.WriteLine($"usage: {Verb} PATH MAX-BYTES COUNT TAG");
            return 64;
        }

        Log.ToConsole = false;
        Log.OpenFile(path, new LogOptions { MaxFileBytes = long.Parse(max, CultureInfo.InvariantCulture) });
        Console.WriteLine("ready");
        _ = Console.ReadLine();
        for (var i = 0; i < int.Parse(count, CultureInfo.InvariantCulture); i++)
        {
            Log.Info(Line(tag, i));
        }

        Log.CloseFile();
        return 0;
    }

    /// <summary>Starts a writer; it waits for a line on its standard input before it logs.</summary>
    public static Process Start(string path, long maxBytes, int count, string tag)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(LogWriterProcess).Assembly.Location, Verb, path, maxBytes.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), tag })
        {
            psi.ArgumentList.Add(a);
        }

        return Process.Start(psi)!;
    }
}
