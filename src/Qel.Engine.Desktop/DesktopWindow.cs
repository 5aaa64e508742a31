using System.Diagnostics;
using System.Numerics;
using Qel.Patching;
using Qel.Ui;
using Raylib_cs;

namespace Qel.Engine.Desktop;

/// <summary>
/// The desktop window: drives the engine's frame loop, draws the UI's draw list into a design-sized frame
/// scaled into the window with black bars, feeds pointer and keys to the UI, follows the app services
/// (frame rate, vertical sync, cursor) and plays the engine's audio sources. One per process.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static int sOpen;

    private readonly Qel.Engine.EngineHost mEngine;
    private readonly UiSystem mUi;
    private readonly FontCache mFonts;
    private readonly Renderer mRenderer;
    private readonly AudioDevice mAudio;
    private readonly ITextMeasurer mPreviousMeasurer;
    private readonly List<ButtonChange> mButtonChanges = new(8);
    private readonly long mOpened = Stopwatch.GetTimestamp();
    private RenderTexture2D mFrame;
    private Vector2 mFrameSize;
    private int mAppliedFrameRate = int.MinValue;
    private int mAppliedVSync = int.MinValue;
    private bool mCursorHidden;
    private bool mDisposed;
    private long mUpdateTicks;
    private long mSteadyStart;
    private long mSteadyUpdateTicks;
    private long mSteadyAllocated;

    public DesktopWindow(Qel.Engine.EngineHost engine, WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        mEngine = engine;
        mUi = UiSystem.For(engine);
        var size = options.Size ?? mUi.DesignSize;
        if (Interlocked.Exchange(ref sOpen, 1) == 1)
        {
            throw new InvalidOperationException("a window is already open; the native library supports one per process");
        }

        try
        {
            if (NativeProbes.DisplayProblem() is { } problem)
            {
                // The native window library does not survive a start without a display, so do not try.
                throw new InvalidOperationException(problem);
            }

            Raylib.SetTraceLogLevel(NativeProbes.WindowLogLevel);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow((int)size.X, (int)size.Y, options.Title);
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("the window could not be opened (is a display available?)");
            }
        }
        catch
        {
            sOpen = 0;
            throw;
        }
        finally
        {
            NativeProbes.ReleaseDisplay();
        }

        // Escape is a game key (dialogs close on it), never a request to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 90);
        mAppliedVSync = 1;
        mFonts = new FontCache(engine.Resources);
        mRenderer = new Renderer(mFonts);
        mAudio = new AudioDevice();
        mPreviousMeasurer = mUi.Measurer;
        mUi.Measurer = new FontTextMeasurer(mFonts);
        EnsureFrame();
        Log.Info($"[Window] opened {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, design {mUi.DesignSize.X}x{mUi.DesignSize.Y}, audio {(mAudio.Ready ? "on" : "off")}");
        if (ButtonEvents.Install() is { } why)
        {
            Log.Info($"[Window] the mouse button is read once per frame ({why}): a press and release inside one frame is not a click");
        }
    }

    /// <summary>Frames run since the window opened.</summary>
    public int Frames { get; private set; }

    /// <summary>Whether the user asked to close the window.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Mean time per frame spent in the game's own update (input, engine step, draw list), in milliseconds.</summary>
    public double MeanUpdateMilliseconds => Frames == 0 ? 0 : Stopwatch.GetElapsedTime(0, mUpdateTicks).TotalMilliseconds / Frames;

    /// <summary>Frames per second since the window opened.</summary>
    public double FramesPerSecond => Frames / Math.Max(1e-9, Stopwatch.GetElapsedTime(mOpened).TotalSeconds);

    /// <summary>Frames per second after the first <see cref="WarmUpFrames"/> (which load fonts and textures).</summary>
    public double SteadyFramesPerSecond => Frames <= WarmUpFrames ? 0 : (Frames - WarmUpFrames) / Math.Max(1e-9, Stopwatch.GetElapsedTime(mSteadyStart).TotalSeconds);

    /// <summary>Mean update time per frame after the warm-up, in milliseconds.</summary>
    public double SteadyUpdateMilliseconds => Frames <= WarmUpFrames ? 0 : Stopwatch.GetElapsedTime(0, mSteadyUpdateTicks).TotalMilliseconds / (Frames - WarmUpFrames);

    /// <summary>Managed bytes the main thread allocated per frame after the warm-up (whole frame, drawing included).</summary>
    public double SteadyBytesPerFrame => Frames <= WarmUpFrames ? 0 : (GC.GetAllocatedBytesForCurrentThread() - mSteadyAllocated) / (double)(Frames - WarmUpFrames);

    /// <summary>Frames left out of the steady figures.</summary>
    public static int WarmUpFrames => 30;

    /// <summary>
    /// Runs one frame: input to the UI, one engine step, the draw list, audio, drawing. Returns false once the
    /// window was asked to close; the caller then ends the run.
    /// </summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (CloseRequested || Raylib.WindowShouldClose())
        {
            CloseRequested = true;
            return false;
        }

        ApplyAppServices();
        var box = Letterbox.Fit(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), mUi.DesignSize);
        var start = Stopwatch.GetTimestamp();
        FeedInput(box);
        mUi.ProcessInput();
        mEngine.Step();
        mUi.BuildDrawList();
        var spent = Stopwatch.GetTimestamp() - start;
        mUpdateTicks += spent;
        if (Frames >= WarmUpFrames)
        {
            mSteadyUpdateTicks += spent;
        }

        mAudio.Sync(mEngine.Audio);

        EnsureFrame();
        Raylib.BeginTextureMode(mFrame);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        mRenderer.Draw(mUi.DrawList);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var dest = box.Destination;

        // Render textures are stored bottom-up: a negative source height flips the frame upright.
        Raylib.DrawTexturePro(mFrame.Texture, new Rectangle(0, 0, mFrameSize.X, -mFrameSize.Y), new Rectangle(dest.X, dest.Y, dest.Z, dest.W), Vector2.Zero, 0, Raylib_cs.Color.White);
        DrawCursor();
        Raylib.EndDrawing();
        Frames++;
        if (Frames == WarmUpFrames)
        {
            mSteadyStart = Stopwatch.GetTimestamp();
            mSteadyAllocated = GC.GetAllocatedBytesForCurrentThread();
        }

        return true;
    }

    /// <summary>
    /// Saves the last frame, at the design resolution, as a PNG file. The file is written whole or not at all.
    /// Returns an error text, or none on success.
    /// </summary>
    public unsafe string? SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromTexture(mFrame.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            }

            if (data is null || size <= 0)
            {
                return $"cannot encode the frame as PNG for {full}";
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                AtomicFile.WriteAllBytes(full, new ReadOnlySpan<byte>(data, size), flushToDisk: false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"cannot write screenshot {full}: {ex.Message}";
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Log.Info($"[Window] screenshot saved: {full} ({(int)mFrameSize.X}x{(int)mFrameSize.Y})");
        return null;
    }

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;
        var steady = Frames > WarmUpFrames
            ? $"; after warm-up {SteadyFramesPerSecond:F1} fps (target {mEngine.App.TargetFrameRate}), {SteadyUpdateMilliseconds:F3} ms, {SteadyBytesPerFrame:F0} bytes allocated per frame"
            : "";
        Log.Info($"[Window] closed after {Frames} frames: {FramesPerSecond:F1} fps, {MeanUpdateMilliseconds:F3} ms per frame in the update{steady}");
        if (mAudio.Ready)
        {
            Log.Info($"[Window] audio: {mAudio.Starts} sounds started, {mAudio.Voices} sources at the end");
        }

        mUi.Measurer = mPreviousMeasurer;
        ButtonEvents.Uninstall();
        mAudio.Dispose();
        mRenderer.Dispose();
        mFonts.Dispose();
        if (mFrame.Id != 0)
        {
            Raylib.UnloadRenderTexture(mFrame);
        }

        Raylib.CloseWindow();
        sOpen = 0;
    }

    /// <summary>Whether a window can be opened: on Linux and the BSDs an X display must be named and reachable.</summary>
    public static bool HasDisplay()
    {
        var problem = NativeProbes.DisplayProblem();
        NativeProbes.ReleaseDisplay();
        return problem is null;
    }

    private void EnsureFrame()
    {
        var want = new Vector2(MathF.Max(1, MathF.Round(mUi.DesignSize.X)), MathF.Max(1, MathF.Round(mUi.DesignSize.Y)));
        if (mFrame.Id != 0 && want == mFrameSize)
        {
            return;
        }

        if (mFrame.Id != 0)
        {
            Raylib.UnloadRenderTexture(mFrame);
        }

        mFrame = Raylib.LoadRenderTexture((int)want.X, (int)want.Y);
        Raylib.SetTextureFilter(mFrame.Texture, TextureFilter.Bilinear);
        mFrameSize = want;
    }

    private void ApplyAppServices()
    {
        var app = mEngine.App;
        if (app.TargetFrameRate != mAppliedFrameRate)
        {
            mAppliedFrameRate = app.TargetFrameRate;
            Raylib.SetTargetFPS(app.TargetFrameRate > 0 ? app.TargetFrameRate : 0);
        }

        if (app.VSyncCount != mAppliedVSync)
        {
            mAppliedVSync = app.VSyncCount;
            if (app.VSyncCount > 0)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    private void FeedInput(Letterbox box)
    {
        // Every press and release since the last frame, then the state the last of them left.
        mButtonChanges.Clear();
        ButtonEvents.TakeInto(mButtonChanges);
        foreach (var change in mButtonChanges)
        {
            var at = box.ToDesign(change.Position, out var within);
            mUi.FeedButton(change.Down, at, within);
        }

        var p = box.ToDesign(Raylib.GetMousePosition(), out var inside);
        mUi.SetPointer(p, inside && Raylib.IsCursorOnScreen(), Raylib.IsMouseButtonDown(MouseButton.Left));
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            mUi.PressEscape();
        }
    }

    private void DrawCursor()
    {
        var image = mEngine.App.Cursor;
        if (image is null)
        {
            if (mCursorHidden)
            {
                Raylib.ShowCursor();
                mCursorHidden = false;
            }

            return;
        }

        if (!mCursorHidden)
        {
            Raylib.HideCursor();
            mCursorHidden = true;
        }

        if (Raylib.IsCursorOnScreen())
        {
            var tex = mRenderer.Get(image);
            var at = Raylib.GetMousePosition() - mEngine.App.CursorHotSpot;
            Raylib.DrawTextureV(tex, at, Raylib_cs.Color.White);
        }
    }
}
