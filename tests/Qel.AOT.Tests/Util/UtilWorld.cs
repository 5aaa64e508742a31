using System.Text;
using Qel.Engine;
using Qel.Tests;

namespace Qel.AOT.Tests.Util;

/// <summary>
/// A fresh engine on a manual clock whose built-in resources live in a temporary folder the test fills, with
/// the log lines the helpers wrote.
/// </summary>
internal sealed class UtilWorld : IDisposable
{
    private readonly TempFolder mTemp = new("qel-util-");

    private readonly LogCapture mLog;

    public UtilWorld()
    {
        BootState.Reset();
        HotCatalog.ResetStatics();
        mLog = new LogCapture(quiet: true);
        Engine = new Qel.Engine.EngineHost(Clock, new EngineOptions { TypeLookup = ScrLoader.ResolveType });
        Engine.Resources.Root = Root;
    }

    public ManualClock Clock { get; } = new();

    public Qel.Engine.EngineHost Engine { get; }

    public string Root => mTemp.Path;

    public List<(LogLevel Level, string Text)> Lines => mLog.Lines;

    public List<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>Writes a built-in resource file under the root.</summary>
    public void Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    public void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A template file: a root (named after the file) placed off its origin, with the given components and children JSON.</summary>
    public void PutTemplate(string path, string components = "", string children = "", int layer = 0) =>
        Put(path + ".json", $$"""
            { "name": "{{Path.GetFileName(path)}}", "layer": {{layer}}, "position": [5, 6, 7], "scale": [2, 2, 2],
              "components": [ {{components}} ], "children": [ {{children}} ] }
            """);

    /// <summary>A 16-bit mono PCM WAV file of <paramref name="seconds"/> of silence at 8 kHz.</summary>
    public static byte[] Wav(double seconds)
    {
        const int rate = 8000;
        var data = (int)(rate * seconds) * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Engine.Step();
    }

    public void Dispose()
    {
        mLog.Dispose();
        mTemp.Dispose();
    }
}

/// <summary>Records the messages it receives, with the receiving object's name.</summary>
public sealed class MessageProbe : Component
{
    public static List<string> Received { get; } = [];

    public void Ping() => Received.Add(Object.Name);

    public void PingWith(object? arg) => Received.Add(Object.Name + ":" + arg);
}

/// <summary>A component the templates carry, to be found by the helpers.</summary>
public sealed class UtilMarker : Component;
