/*
 * Checks that the engine's camera and audio source lists follow the components' lives, in order of
 * creation.
 */
namespace Qel.Engine.Tests;

public sealed class TrackedComponentTests
{
    private readonly World mWorld = new();

    [Fact]
    public void Cameras_and_audio_sources_are_listed_while_they_live()
    {
        var o = new SceneObject(mWorld.Engine, "Seen");
        var cam = o.AddComponent<Camera>();
        var src = o.AddComponent<AudioSource>();
        var other = new SceneObject(mWorld.Engine, "Other").AddComponent<Camera>();
        Assert.Equal([cam, other], mWorld.Engine.Graphics.Cameras);
        Assert.Equal([src], mWorld.Engine.Audio.Sources);

        // Takes effect without a frame in between, and leaves the audio source on the same object
        // listed.
        cam.DestroyNow();
        Assert.Equal([other], mWorld.Engine.Graphics.Cameras);
        Assert.Equal([src], mWorld.Engine.Audio.Sources);

        // The lists are read only after a frame, so the removal may wait until then.
        o.Destroy();
        mWorld.Frame();
        Assert.Empty(mWorld.Engine.Audio.Sources);
        Assert.Equal([other], mWorld.Engine.Graphics.Cameras);
    }
}
