/*
 * Runs a patch session against a loopback server, row by row, and compares its events, result and
 * the server's requests with what the row expects. The theory picks a row by name, prepares a
 * cache folder, starts a server if the row needs one, and hands over to a helper that steps a
 * private engine until the session's routine ends. Events are collected in a list during the run
 * and turned into short text only afterwards, so byte counts can be checked separately from the
 * exact sequence.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Qel.Engine;
using Qel.Patching;
using Qel.Tests;

namespace Qel.Game.Tests.Patcher;

/// <summary>
/// What the CDN serves a session, and what the session must report and leave. The events are every one but the byte
/// counts, in order: "S text" a status, "P value" a progress value, "F! text" an integrity failure (the dialog), "F
/// text" any other. The result is "cdn" (the verified list, and the hot assembly from the cache), "shipped" (the
/// package's copy) or none.
/// </summary>
internal sealed record SessionRow(
    string Name,
    string? Cdn,
    string[] Events,
    string? Result,
    string[] Requests,
    bool Cached = false,
    string? FaultPath = null,
    string? PublishAfter = null,
    string? Published = null,
    int PatchId = 77)
{
    /// <summary>
    /// The runner shows this name for the row, and the test finds the row by it, so it must be
    /// unique.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>The patch session alone, with no screen: each event it reports, in order, and the result it ends with.</summary>
[Collection(PatcherCollection.Name)]
public sealed class PatchSessionTests(PatchFixture fx) : IClassFixture<PatchFixture>
{
    /// <summary>
    /// Requests are compared as raw targets, so the paths stay escaped: in the last one "odd
    /// #?%.bin" becomes "odd%20%23%3F%25.bin".
    /// </summary>
    private const string ListReq = "/aList00.dat";
    private const string SigReq = "/aList00.sig";
    private const string HotReq = "/HotUpdate.dll.bytes";
    private const string AReq = "/data/a%20b.bin";
    private const string OddReq = "/data/odd%20%23%3F%25.bin";

    /// <summary>
    /// Both events come before any answer is known, since the row with a closed port expects them
    /// too.
    /// </summary>
    private static readonly string[] ListFetched = ["P 0.12", "S CDN patch list..."];

    /// <summary>
    /// Progress moves in equal steps per file, whatever its size: from 0.15 to 0.7 over three files
    /// gives 0.333, 0.517 and 0.7.
    /// </summary>
    private static readonly string[] Downloads =
        [.. ListFetched, "S patchId ok", "S DL HotUpdate.dll.bytes", "P 0.333", "S DL a b.bin", "P 0.517", "S DL odd #?%.bin", "P 0.7"];

    private static readonly string[] Shipped = ["P 0.5", "S Local DLL..."];

    /// <summary>
    /// In the publish row the folder is switched once the signature is answered, so the old list
    /// meets a new "a b.bin" of equal size but other bytes. The list and signature are fetched
    /// again, the hot assembly is kept, and two files remain, hence 0.425 (0.15 + 0.55 / 2) and
    /// then 0.7. A 404 also makes the session fetch the list again, without an event, before it
    /// fails. A wrong signature is tried twice, a signed list that does not parse only once.
    /// </summary>
    private static readonly SessionRow[] Rows =
    [
        new SessionRow("no patch server", null, Shipped, "shipped", []),
        new SessionRow("a server that does not answer", "closed", [.. ListFetched, "S CDN unreachable -> local", .. Shipped], "shipped", []),
        new SessionRow("everything cached", "full", [.. ListFetched, "S patchId ok"], "cdn", [ListReq, SigReq], Cached: true),
        new SessionRow("three files missing", "full", Downloads, "cdn", [ListReq, SigReq, HotReq, AReq, OddReq]),
        new SessionRow("a file changed by a publish during the session", "full", [.. Downloads[..5], "S DL a b.bin", "S patch changed, again...", "S patchId ok", "S DL a b.bin", "P 0.425", "S DL odd #?%.bin", "P 0.7"], "cdn", [ListReq, SigReq, HotReq, AReq, ListReq, SigReq, AReq, OddReq], PublishAfter: SigReq, Published: "changed", PatchId: 79),
        new SessionRow("signature wrong", "wrongsig", [.. ListFetched, "F! patch sig fail"], null, [ListReq, SigReq, ListReq, SigReq]),
        new SessionRow("signed list that does not parse", "badlist", [.. ListFetched, "F! patch list fail"], null, [ListReq, SigReq]),
        new SessionRow("file 404", "full", [.. Downloads[..5], "S DL a b.bin", "F CDN DL fail: data/a b.bin fail"], null, [ListReq, SigReq, HotReq, AReq, ListReq, SigReq], FaultPath: AReq),
        new SessionRow("no hot assembly listed", "nohot", [.. ListFetched, "S patchId ok", "S DL HotUpdate.dll.bytes", "P 0.425", "S DL a b.bin", "P 0.7", "F Patch list missing HotUpdate.dll.bytes"], null, [ListReq, SigReq, "/Patch/HotUpdate.dll.bytes", AReq]),
    ];

    public static TheoryData<string> RowNames => [.. Rows.Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(RowNames))]
    public async Task Session(string name)
    {
        // Single throws if two rows share a name, so a duplicate cannot hide a row.
        var row = Rows.Single(r => r.Name == name);
        // A new folder per run keeps one row's downloads out of the next row's cache.
        var runDir = Path.Combine(fx.Root, "runs", Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(runDir, "data");
        var cache = Path.Combine(data, AndroidPatchCache.RootFolder);
        Directory.CreateDirectory(cache);
        if (row.Cached)
        {
            // With every listed file already in place and matching, the session asks for the list
            // and signature only.
            foreach (var (rel, content) in fx.Files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(cache, rel))!);
                File.WriteAllBytes(Path.Combine(cache, rel), content);
            }
        }

        var faults = row.FaultPath is { } path ? new Dictionary<string, Fault> { [path] = Fault.Status404 } : [];
        // The server stays null for the two rows without a CDN; await using accepts null, and the
        // request check below then compares with an empty list.
        await using var server = row.Cdn is null or "closed"
            ? null
            : await LoopbackOrigin.StartAsync(CdnFor(row.Cdn), new OriginOptions
            {
                Faults = faults,
                WholeFiles = row.PublishAfter is not null,
                Publish = row.PublishAfter is { } after ? (after, CdnFor(row.Published!)) : null,
            });
        var patchUrl = row.Cdn switch
        {
            null => "",
            "closed" => Loopback.ClosedBase(),
            _ => server!.Base,
        };

        // One transfer at a time makes the order of requests and events fixed, which the exact
        // comparisons below rely on.
        var (events, result) = Run(fx.NewStreamingAssets(Path.GetFileName(runDir)), data, new PatcherOptions { PatchUrl = patchUrl, MaxTransfers = 1, SignatureKey = fx.Key });

        var said = events.Where(e => e is not PatchEvent.Bytes).Select(Text).ToList();
        Assert.True(row.Events.SequenceEqual(said), "events:\n  " + string.Join("\n  ", said));
        Assert.Equal(row.Requests, server?.Requests ?? []);

        // The byte line's counts only grow while a walk lasts, and end at its total once every file is in place.
        PatchEvent.Bytes? last = null;
        foreach (var e in events)
        {
            // A new list starts a new walk with its own total, so the counts may drop here and the
            // comparison starts afresh.
            if (e is PatchEvent.Status { Text: "patch changed, again..." })
            {
                last = null;
            }
            else if (e is PatchEvent.Bytes b)
            {
                Assert.True(last is null || (b.Done >= last.Done && b.Fetched >= last.Fetched && b.Total == last.Total), $"{last} then {b}");
                last = b;
            }
        }

        // Only rows that download the last listed file and succeed are checked; the cached row may
        // have no byte event to look at.
        if (row.Events.Contains("S DL odd #?%.bin") && result is not null)
        {
            Assert.Equal(last!.Total, last.Done);
        }

        switch (row.Result)
        {
            case null:
                Assert.Null(result);
                Assert.IsType<PatchEvent.Failed>(events[^1]);
                break;
            case "shipped":
                Assert.False(result!.FromCdn);
                Assert.Equal(fx.HotDll, result.HotDll);
                break;
            default:
                Assert.True(result!.FromCdn);
                Assert.Equal(row.PatchId, result.List!.PatchId);
                // The id is also published in a static field, so a session running in parallel
                // could overwrite it before this line.
                Assert.Equal(row.PatchId, GameAOT.patchId);
                Assert.Equal(fx.HotDll, result.HotDll);
                break;
        }
    }

    /// <summary>
    /// Any name not listed here gets the bad list folder, so a new row's folder needs its own case.
    /// </summary>
    private string CdnFor(string name) => name switch
    {
        "full" => fx.Cdn,
        "changed" => fx.ChangedCdn,
        "nohot" => fx.NoHotCdn,
        "wrongsig" => fx.WrongSigCdn,
        _ => fx.BadListCdn,
    };

    /// <summary>
    /// The integrity case must stand before the general failure, which would match it too. Three
    /// decimals turn 0.51667 into "0.517", and the invariant culture keeps the point on every
    /// machine.
    /// </summary>
    private static string Text(PatchEvent e) => e switch
    {
        PatchEvent.Status s => "S " + s.Text,
        PatchEvent.Progress p => "P " + p.Value.ToString("0.###", CultureInfo.InvariantCulture),
        PatchEvent.Failed { Kind: PatchFailureKind.Integrity } f => "F! " + f.Text,
        PatchEvent.Failed f => "F " + f.Text,
        _ => e.ToString(),
    };

    /// <summary>Runs a session on an engine of its own, frame by frame, until it ends.</summary>
    private static (List<PatchEvent> Events, PatchResult? Result) Run(string streaming, string data, PatcherOptions options)
    {
        using var quiet = SettingScope.QuietConsole();
        BootState.Reset();
        var clock = new ManualClock();
        // The transport gets a fake time provider that nothing here advances, so time it measures
        // there stands still however long a transfer really takes.
        var engine = new Qel.Engine.EngineHost(clock, new EngineOptions
        {
            Folders = new AppFolders(data, streaming),
            Http = new HttpTransport(time: new FakeTimeProvider()),
        });
        var events = new List<PatchEvent>();
        var session = new PatchSession(options, "", engine.Http, events.Add);
        var routine = new SceneObject(engine, "Session").AddComponent<SessionHost>().StartRoutine(session);
        // The cap turns a session that hangs into a failed assertion: 20,000 frames of 1/35 s are
        // about 571 seconds of engine time.
        for (var i = 0; i < 20_000 && routine.IsRunning; i++)
        {
            // A frame that would only wait on the session's transfers waits for them instead.
            engine.HoldOnBackground();
            clock.Advance(1.0 / 35);
            engine.Step();
        }

        Assert.False(routine.IsRunning, "the session did not end");
        return (events, session.Result);
    }

    /// <summary>
    /// Empty because it only gives the session's routine a component to run on.
    /// </summary>
    private sealed class SessionHost : Component
    {
    }
}
