using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Qel.Catalog;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// First-use costs of the start taken on worker threads while the main thread is busy with something else: reading
/// the command line, the logo, waiting on files. Code of the runtime or of the game used for the first time in a
/// process loads its types and readies its precompiled code; done here first, the boot finds it ready. Each step only
/// reads (files, types) and keeps nothing, so it cannot change what the boot does, only how soon; a step that fails
/// leaves its cost to the boot.
/// </summary>
internal static class StartWarmUp
{
    /// <summary>What needs no options: the scene file reader, the classes scene files name and the metadata image reader.</summary>
    public static void Begin()
    {
        Task.Run(static () =>
        {
            // A scene file of the built-in content, read as the scene loader reads one.
            var file = Path.Combine(AppFolders.DefaultBuiltinPath, "scenes", "scnPatcher.json");
            try
            {
                SceneFile.ParseScene(File.ReadAllText(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFileException)
            {
            }
        });
        Task.Run(static () =>
        {
            // Every class of the modules whose components scene files name by their short names.
            foreach (var module in new[] { typeof(Component).Assembly, typeof(Qel.Ui.Widget).Assembly, typeof(ScrLoader).Assembly })
            {
                try
                {
                    module.GetTypes();
                }
                catch (ReflectionTypeLoadException)
                {
                }
            }
        });
        Task.Run(static () =>
        {
            // The boot layer's own file, read as a metadata image is.
            try
            {
                using var pe = new PEReader(File.OpenRead(typeof(ScrLoader).Assembly.Location));
                pe.GetMetadataReader().GetAssemblyDefinition().GetAssemblyName();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or BadImageFormatException or InvalidOperationException)
            {
            }
        });
    }

    /// <summary>What needs the folders of the run: the content catalog, and the patcher's first request and list check.</summary>
    public static void Boot(AppFolders folders, string? patchUrl)
    {
        var catalog = Path.Combine(folders.StreamingAssetsDir, "Catalog", "catalog.json");
        Task.Run(() =>
        {
            try
            {
                CatalogDocument.Parse(File.ReadAllBytes(catalog), catalog);

                // And a bundle of the shipped content, opened as the catalog opens one.
                if (Directory.EnumerateFiles(Path.GetDirectoryName(catalog)!, "*.bundle").FirstOrDefault() is { } bundle)
                {
                    using var opened = BundleFile.Open(bundle, bundle);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
            {
            }
        });
        ScrPatcher.StartWarmUp(patchUrl, folders.StreamingAssetsDir);
    }
}
