using System.Reflection;
using System.Runtime.Loader;

namespace Qel.AOT.Tests.Boot;

[Collection(BootCollection.Name)]
public sealed class BootLayerStateTests : IDisposable
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly BootWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void Reset_puts_every_static_of_the_boot_layer_back_to_what_a_fresh_copy_starts_with()
    {
        // Move every piece of state: a logo boot, the settings, the bridge's hooks, the catalog host, the override.
        mWorld.AddScene("scnLogo");
        mWorld.Engine.LoadScene("scnLogo");
        mWorld.RunFor(0.5);
        Assert.IsType<ScrLogo>(ScrLoader.screen);
        HotCatalog.EnsureHost();
        GameAOT.appVersion = "9.9";
        GameAOT.patchId = -1;
        GameAOT.bgm = GameAOT.sfx = 0.1f;
        GameAOT.graphicsLv = GraphicsIndex.low;
        GameAOT.isMobile = GameAOT.tutorialed = true;
        GameAOT.apiUrl = GameAOT.siteUrl = "http://x/";
        HotBridge.RegisterHotAssembly(typeof(BootLayerStateTests).Assembly);
        HotBridge.AfterAotBoot = HotBridge.AfterCatalogReady = HotBridge.WebAutoLogin = () => { };
        ScrLoader.scnName = "scnElsewhere";
        ScrLoader.screenType = typeof(ScrPatcher);
        DlgOKAOT.OpenDlg("An open dialog is process-wide state too.", null);

        BootLayerState.Reset();

        // A second copy of the boot assembly, never touched, holds the start values to compare with.
        var live = typeof(GameAOT).Assembly;
        var context = new AssemblyLoadContext("fresh-boot-layer", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(live.Location);
            var checkedFields = 0;
            foreach (var type in live.GetTypes().Where(t => !t.IsGenericTypeDefinition && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))))
            {
                // An event's subscribers own their subscriptions (the dialog layer, this test's world) and remove them.
                var events = type.GetEvents(Statics).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
                foreach (var field in type.GetFields(Statics).Where(f => !f.IsLiteral && !f.IsInitOnly && !events.Contains(f.Name)))
                {
                    var twin = fresh.GetType(type.FullName!, throwOnError: true)!.GetField(field.Name, Statics)!;
                    Assert.True(Same(twin.GetValue(null), field.GetValue(null)), $"{type.FullName}.{field.Name} is {field.GetValue(null) ?? "null"} after the reset; a fresh process starts with {twin.GetValue(null) ?? "null"}");
                    checkedFields++;
                }
            }

            Assert.True(checkedFields >= 20, $"only {checkedFields} static fields seen");
        }
        finally
        {
            context.Unload();
        }

        // And the start-up settings apply again, as in a fresh process.
        mWorld.Engine.App.VSyncCount = 1;
        GameAOT.RunOnStart();
        Assert.Equal(0, mWorld.Engine.App.VSyncCount);
    }

    // Types of the two copies differ by identity, so a type compares by name; delegates and objects by presence.
    private static bool Same(object? fresh, object? reset) => (fresh, reset) switch
    {
        (null, null) => true,
        (Type a, Type b) => a.FullName == b.FullName,
        (ValueType or string, _) => Equals(fresh, reset),
        _ => false,
    };
}
