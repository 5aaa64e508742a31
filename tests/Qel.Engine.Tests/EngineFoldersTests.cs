/*
 * Builds two engines with different folders and checks that the static AppPaths values switch to
 * whichever engine became current last, first through construction and then through a step. The
 * order matters: each group of asserts reads process-wide state, so it has to run before the next
 * host is built or stepped.
 */
namespace Qel.Engine.Tests;

/// <summary>Each engine has its folders; the static paths read the current engine's, so these tests make engines current.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EngineFoldersTests
{
    /// <summary>
    /// Only path strings under this root are compared; the test itself creates no folders there.
    /// </summary>
    private static readonly string Base = Path.Combine(Path.GetTempPath(), "qel-folders");

    [Fact]
    public void The_static_paths_follow_the_engine_that_is_current_and_folders_not_given_are_the_defaults()
    {
        var given = new EngineHost(new ManualClock(), new EngineOptions { Folders = new AppFolders(Path.Combine(Base, "data"), Path.Combine(Base, "streaming"), Path.Combine(Base, "builtin")) });
        Assert.Equal(Path.Combine(Base, "data"), AppPaths.PersistentDataDir);
        Assert.Equal(Path.Combine(Base, "streaming"), AppPaths.StreamingAssetsDir);
        Assert.Equal(new Uri(Path.Combine(Base, "streaming")).AbsoluteUri, AppPaths.StreamingAssetsLocation);
        Assert.Equal(Path.Combine(Base, "builtin"), AppPaths.BuiltinPath);
        Assert.Equal(Path.Combine(Base, "builtin"), given.Resources.Root);

        // Only the first folder is given, so the other two fall back to folders beside the running
        // binaries. Building this host also displaces `given` as the current engine.
        var defaults = new EngineHost(new ManualClock(), new EngineOptions { Folders = new AppFolders(Path.Combine(Base, "other")) });
        Assert.Equal(Path.Combine(Base, "other"), AppPaths.PersistentDataDir);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "streaming-assets"), AppPaths.StreamingAssetsDir);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "builtin"), defaults.Resources.Root);

        // A step makes its engine current again.
        given.Step();
        Assert.Equal(Path.Combine(Base, "data"), AppPaths.PersistentDataDir);
    }
}
