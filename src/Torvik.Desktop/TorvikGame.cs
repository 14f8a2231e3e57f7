using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Torvik.Desktop.Rendering;
using Torvik.Platform;
using N = System.Numerics;
using Color = Microsoft.Xna.Framework.Color;

namespace Torvik.Desktop;

/// <summary>
/// The window. It drives one engine frame per tick (1/60 s of game time), hands the pointer's presses
/// (each one, from the window's events) and the keyboard to the engine, and turns the window's going
/// to the background and coming back into application pause and resume (TorvikGame.Events.cs).
///
/// Drawing: at the drawing step of the frame the engine's render data is written down as a draw list
/// for the game screen's area of the window, and the ads are written down over it after the frame.
/// The window then draws both lists straight into that area (a viewport; no picture in between).
/// A tick whose lists come out exactly as the ones on screen draws nothing and presents nothing: the
/// window keeps showing the same picture. The window is still redrawn after a resize or a focus
/// change, and at least every <see cref="RefreshTicks"/> ticks, in case the desktop lost the
/// window's pixels. Screenshots play the same lists into a picture of their own, so they show what
/// the window shows whether or not the last ticks were drawn.
///
/// The game sees a screen 1920 pixels tall (origin bottom-left, y up): 1080 x 1920 on a portrait
/// window, letterboxed to 9:16; on a landscape window as wide as the window's shape, filling it
/// (<see cref="GameScreen"/>). A resize that changes the shape changes the engine's screen, and the
/// interface and the camera follow it from the next frame's layout on.
///
/// The simulated ads are drawn over the game picture. Each tick goes through the ads first: while a
/// full-screen ad covers the game its frames are held (a covered phone app stands still), and the
/// game is paused when the ad opens and resumed when it closes. Taps on an ad go to the ad, never
/// to the game.
/// </summary>
public sealed partial class TorvikGame : Game, HostScript.IHost
{
    private const float FrameTime = 1f / 60f;
    /// <summary>At most this many ticks go by without a redraw, even when nothing changed.</summary>
    public const int RefreshTicks = 30;
    private static readonly Color Letterbox = new(24, 28, 38);

    private readonly Engine engine;
    private readonly HostOptions options;
    private readonly Action<Engine> startScene;
    private readonly GraphicsDeviceManager graphics;
    private readonly Stopwatch clock;
    private SceneRenderer? renderer;
    private DrawList? sceneList;         // the game, written down at the frame's drawing step
    private DrawList? adsList;           // the ads over it, written down after the frame
    private AdOverlay? overlay;
    private readonly HostScript? script;
    private bool pointerWasHeld;
    private bool pressBelongsToAds;
    private SpriteBatch? batch;
    private SolidBatch? bars;
    private Rectangle viewport;
    private KeyboardState lastKeys;
    private bool started;
    private long framesRun;
    private long framesDrawn;
    // What the window shows: the versions of the two lists and the area they were drawn into.
    private long shownScene = -1, shownAds = -1;
    private Rectangle shownViewport;
    private int ticksSinceDraw;
    private bool redrawWanted;
    private double firstFrameMs = -1;
    private readonly Stopwatch runClock = new();
    private readonly AutoWin? autoWin;
    private readonly Task<Fonts.Files> fontFiles;

    /// <summary>Milliseconds from process start to the first frame shown, once it has been.</summary>
    public double FirstFrameMs => firstFrameMs;
    public long FramesRun => framesRun;
    /// <summary>Whether the game has begun: the window is open and the first scene was asked for.</summary>
    public bool Started => started;
    /// <summary>Ticks whose picture was drawn and presented (the others showed nothing new).</summary>
    public long FramesDrawn => framesDrawn;
    public int ExitCode { get; private set; }

    public TorvikGame(Engine engine, HostOptions options, Action<Engine> startScene, Stopwatch sinceStart, HostScript? script = null, WindowPlace? remembered = null)
    {
        this.engine = engine;
        this.options = options;
        this.script = script;
        this.startScene = startScene;
        clock = sinceStart;
        // The font files are read while the window and its graphics device come up.
        var contentRoot = engine.Resources.ContentRoot;
        fontFiles = Task.Run(() => Fonts.Read(contentRoot));
        // --window wins over the place the window had when the game last closed; a kept size larger
        // than the screen shrinks to fit it before the drawing buffers are made.
        this.remembered = options.windowChosen ? null : remembered?.FitTo(Sdl.Displays(usable: true), engine.Log);
        // The first start opens the window in the screen's shape.
        var (width, height) = this.remembered is { } r ? (r.width, r.height)
            : options.windowChosen ? (options.windowWidth, options.windowHeight) : WindowPlace.FirstSize(Sdl.Displays(usable: true));
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            HardwareModeSwitch = false,   // full screen is a borderless window over the desktop
            SynchronizeWithVerticalRetrace = options.screenshot == null && options.autowin == null,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Nothing is drawn with a depth test: without a depth buffer every clear and draw touches
            // one buffer only (a software rasteriser also takes its fast paths then).
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        Window.AllowUserResizing = true;
        Window.Title = "Torvik";
        IsMouseVisible = true;
        // Screenshots and the autowin test aid advance by frame count as fast as the machine draws; play and
        // scripted play (the aid included) hold 60 Hz.
        IsFixedTimeStep = script != null || (options.screenshot == null && options.autowin == null);
        if (options.autowin is int n) autoWin = new AutoWin(n);
        TargetElapsedTime = TimeSpan.FromSeconds(FrameTime);
        // A scripted or screenshot run keeps its pace when the window has no focus (a virtual display's rarely has).
        if (options.screenshot != null || script != null || options.autowin != null) InactiveSleepTime = TimeSpan.Zero;
        // A focus change is redrawn; it is not a return from the background.
        Activated += (_, _) => redrawWanted = true;
        Deactivated += (_, _) => redrawWanted = true;
        Window.ClientSizeChanged += (_, _) => Relayout();
    }

    protected override void LoadContent()
    {
        renderer = new SceneRenderer(GraphicsDevice, engine.Log, engine.Resources.ContentRoot, fontFiles.GetAwaiter().GetResult());
        batch = new SpriteBatch(GraphicsDevice);
        bars = new SolidBatch(GraphicsDevice);
        sceneList = new DrawList(GraphicsDevice);
        adsList = new DrawList(GraphicsDevice);
        overlay = new AdOverlay(renderer.Textures, renderer.Fonts);
        engine.App.QuitHandler = Finish;
        WatchPointer();
        PlaceWindow();
        Relayout();
        LogWindow("opened");
    }

    private void Relayout()
    {
        var b = Window.ClientBounds;
        int w = b.Width, h = b.Height;
        redrawWanted = true;
        NoteWindowBounds();
        if (w <= 0 || h <= 0) { viewport = Rectangle.Empty; return; }   // minimised: keep running, draw nothing
        ((engine.Screen.width, engine.Screen.height), viewport) = GameScreen.For(w, h);
    }

    protected override void Update(GameTime gameTime)
    {
        if (QuitSignals.Received is { } signal && !finished)
        {
            engine.Log.Info($"{signal}: the game ends as by its QUIT button");
            Finish();
        }
        // Once the run has asked to end, no further frame runs (the window may still tick while it
        // closes): a frame count, a screenshot and a script's last step are exact.
        if (finished) return;
        if (!started)
        {
            started = true;
            startScene(engine);
            runClock.Start();
        }
        FollowBackground();
        script?.Advance(this);
        var ads = Ads;
        autoWin?.Tick(ads);
        SampleInput(ads);
        // A covered game stands still; the ads' own clocks (close button, video) run on.
        bool gameRuns = ads == null || ads.HostTick(engine, FrameTime);
        if (gameRuns) engine.Frame(FrameTime, RecordScene);
        engine.Audio.Reap();
        if (adsList != null && overlay != null) overlay.Record(adsList, ads, viewport.Width, AdScreen.For(engine.Screen.width, engine.Screen.height));
        framesRun++;
        bool draw = PictureChanged();
        if (!draw) { ticksSinceDraw++; SuppressDraw(); }

        if (options.frames is int n && framesRun >= n)
        {
            if (options.screenshot != null) WriteScreenshot(options.screenshot);
            double secs = runClock.Elapsed.TotalSeconds;
            engine.Log.Info($"{framesRun} frames in {secs:0.00} s ({framesRun / Math.Max(secs, 1e-6):0.0} frames per second)");
            engine.Log.Info($"{framesDrawn + (draw ? 1 : 0)} of them drawn; the others showed nothing new");
            Finish();
        }
        // A script that has run its last step ends the run, unless asked to stay.
        if (script is { Finished: true } && !options.stay) quitAfterTick = true;
        if (engine.App.quitRequested || quitAfterTick) Finish();
        base.Update(gameTime);
    }

    private void Finish()
    {
        if (finished) return;
        if (autoWin != null) engine.Log.Info(AutoWin.Summary());
        finished = true;
        Exit();
    }
    private bool finished;

    /// <summary>The simulated SDK's screen, once the game's ad layer has started it (none while ads are off).</summary>
    public AdPresentation? Ads => (AdSdk.For(engine) as SimulatedAdSdk)?.Presentation;

    /// <summary>The frame's drawing step: write the engine's render data down for the window's picture.</summary>
    private void RecordScene()
    {
        if (sceneList == null || renderer == null || viewport.Width <= 0) return;
        renderer.Record(sceneList, engine, viewport.Width, viewport.Height);
    }

    /// <summary>
    /// Whether this tick must be drawn: its picture differs from the one on screen, the window asked
    /// for it, the refresh is due, or every frame is to be drawn (--draw-all-frames).
    /// </summary>
    private bool PictureChanged()
    {
        if (sceneList == null || adsList == null) return true;
        return options.drawAllFrames || redrawWanted || ticksSinceDraw + 1 >= RefreshTicks
            || sceneList.Version != shownScene || adsList.Version != shownAds || viewport != shownViewport;
    }

    protected override void Draw(GameTime gameTime)
    {
        var full = GraphicsDevice.Viewport;
        // A picture that starts from one colour gets it by the clear (a clear fills the whole window),
        // and the letterbox bars, if any, are drawn over it.
        var cover = viewport.Width > 0 ? sceneList?.CoverColor : null;
        GraphicsDevice.Clear(cover ?? Letterbox);
        if (cover != null && bars != null && full.Bounds != viewport) Bars(bars, full.Bounds);
        if (batch != null && sceneList != null && adsList != null && viewport.Width > 0)
        {
            GraphicsDevice.Viewport = new Viewport(viewport);
            sceneList.Play(batch);
            adsList.Play(batch);
            GraphicsDevice.Viewport = full;
            shownScene = sceneList.Version;
            shownAds = adsList.Version;
        }
        shownViewport = viewport;
        ticksSinceDraw = 0;
        redrawWanted = false;
        framesDrawn++;
        base.Draw(gameTime);
    }

    /// <summary>The window outside the letterboxed area, in the letterbox colour.</summary>
    private void Bars(SolidBatch sb, Rectangle window)
    {
        if (viewport.X > 0) sb.Add(0, 0, viewport.X, window.Height, Letterbox);
        if (viewport.Right < window.Width) sb.Add(viewport.Right, 0, window.Width, window.Height, Letterbox);
        if (viewport.Y > 0) sb.Add(0, 0, window.Width, viewport.Y, Letterbox);
        if (viewport.Bottom < window.Height) sb.Add(0, viewport.Bottom, window.Width, window.Height, Letterbox);
        sb.Flush();
    }

    protected override void EndDraw()
    {
        base.EndDraw();   // presents
        if (firstFrameMs < 0 && shownScene > 0)
        {
            firstFrameMs = clock.Elapsed.TotalMilliseconds;
            engine.Log.Info($"First frame drawn {firstFrameMs:0} ms after start");
            // While the player looks at the menu, a worker runs the load of the level PLAY starts, so
            // that it comes up without the cost of code run for the first time.
            if (engine.Scenes.activeScene?.name == MainMenuScene.Name)
                LevelWarmup.Start(engine.Resources.ContentRoot, DataManager.indexLevel_TR + 1);
        }
    }

    private void WriteScreenshot(string path)
    {
        if (batch == null || sceneList == null || adsList == null || viewport.Width <= 0)
        {
            engine.Log.Error("No picture to write: the window has no size");
            ExitCode = 1;
            return;
        }
        string? error;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The window's picture played once more into an image of the letterboxed area's size.
            using var picture = new RenderTarget2D(GraphicsDevice, viewport.Width, viewport.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.DiscardContents);
            GraphicsDevice.SetRenderTarget(picture);
            GraphicsDevice.Clear(sceneList.CoverColor ?? Color.Black);
            sceneList.Play(batch);
            adsList.Play(batch);
            GraphicsDevice.SetRenderTarget(null);
            // Only a regular file (or nothing) is replaced: a device, a FIFO or a folder there is left as it is.
            if (PlainFile.TryReplace(full, st => picture.SaveAsPng(st, picture.Width, picture.Height), out error))
            {
                engine.Log.Info($"Screenshot written: {full}");
                return;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
        }
        engine.Log.Error($"Screenshot \"{LogText.Cut(path)}\" could not be written: {error}");
        ExitCode = 1;
    }

    // ---- input ----

    private void SampleInput(AdPresentation? ads)
    {
        // Every press and release since the last tick, in order: a click quicker than a tick counts too.
        pointerEvents?.TakeInto(presses);
        foreach (var p in presses) Point(ads, ToEngineScreen(new N.Vector2(p.x, p.y)), p.down, p.clicks);
        presses.Clear();
        if (script?.Pointer is { } scripted) Point(ads, scripted.at, scripted.held);
        else if (script == null && (IsActive || options.screenshot != null))
        {
            // Where the pointer is now, and whether it is held (as the presses above have already told).
            var m = Mouse.GetState();
            Point(ads, ToEngineScreen(new N.Vector2(m.X, m.Y)), m.LeftButton == ButtonState.Pressed);
        }

        var keys = Keyboard.GetState();
        bool control = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        foreach (var k in keys.GetPressedKeys())
        {
            if (lastKeys.IsKeyDown(k)) continue;
            PressKey(MapKey(k), control, alt);
        }
        lastKeys = keys;
    }

    /// <summary>
    /// The pointer of this tick, in game screen coordinates. A press that lands on an ad (or anywhere
    /// while a full-screen ad or an ad dialog is up) is the ad's until it is released: the game sees
    /// the pointer move but never that press.
    /// </summary>
    private void Point(AdPresentation? ads, N.Vector2 at, bool held, int clicks = 1)
    {
        if (held && !pointerWasHeld && ads != null && AdScreen.For(engine.Screen.width, engine.Screen.height).Tap(ads, at) is { } what)
        {
            pressBelongsToAds = true;
            engine.Log.Info("Ad tap: " + what);
        }
        pointerWasHeld = held;
        if (!held) pressBelongsToAds = false;
        engine.Input.SetPointer(at, held && !pressBelongsToAds, clicks);
    }

    public void PressKey(Key key, bool control = false, bool alt = false)
    {
        if (key == Key.None) return;
        // F11 and Alt+Enter belong to the window: full screen on and off.
        if (key == Key.F11 || (alt && key == Key.Enter))
        {
            SetFullScreen(!graphics.IsFullScreen);
            return;
        }
        var ads = Ads;
        if (ads?.FullScreen != null)
        {
            // Keys belong to the full-screen ad while it is up; F8 skips its wait (for testers).
            if (key == Key.F8) ads.Skip();
            return;
        }
        engine.Input.PressKey(key, control);
    }

    // ---- the scripted player's host ----

    string? HostScript.IHost.ActiveScene => engine.Scenes.activeScene?.name;
    // What the window showed last: the picture composed at the end of the previous tick.
    void HostScript.IHost.Screenshot(string path) => WriteScreenshot(path);
    void HostScript.IHost.Log(string line, bool error)
    {
        if (error) { engine.Log.Error(line); ExitCode = HostScript.TimedOutExitCode; }
        else engine.Log.Info(line);
    }
    string? HostScript.IHost.Clipboard => Sdl.GetClipboard();
    void HostScript.IHost.Resize(int width, int height) => Resize(width, height);
    void HostScript.IHost.Quit(int exitCode)
    {
        if (exitCode != 0) ExitCode = exitCode;
        quitAfterTick = true;
    }
    private bool quitAfterTick;

    /// <summary>Window pixels (top-left origin) to the game screen of this size (bottom-left origin, y up) shown in <paramref name="viewport"/>.</summary>
    internal static N.Vector2 ToEngineScreen(N.Vector2 window, Rectangle viewport, (int width, int height) screen)
    {
        if (viewport.Width <= 0 || viewport.Height <= 0) return N.Vector2.Zero;
        float x = (window.X - viewport.X) / viewport.Width * screen.width;
        float y = (1f - (window.Y - viewport.Y) / viewport.Height) * screen.height;
        return new N.Vector2(x, y);
    }

    private N.Vector2 ToEngineScreen(N.Vector2 window) => ToEngineScreen(window, viewport, (engine.Screen.width, engine.Screen.height));

    internal static Key MapKey(Keys k) => k switch
    {
        Keys.Escape => Key.Escape,
        Keys.Space => Key.Space,
        Keys.Enter => Key.Enter,
        Keys.Back => Key.Backspace,
        Keys.Tab => Key.Tab,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        >= Keys.A and <= Keys.Z => Key.A + (k - Keys.A),
        >= Keys.D0 and <= Keys.D9 => Key.D0 + (k - Keys.D0),
        >= Keys.F1 and <= Keys.F12 => Key.F1 + (k - Keys.F1),
        _ => Key.None,
    };

    /// <summary>
    /// The loop has ended; the window and its drawing context are torn down next. Drawing still
    /// queued then can hang that teardown for good with a software GL driver (llvmpipe, as under a
    /// virtual display): closing the display starts the queued work on the driver's rasterizer
    /// threads while telling them to stop, and the threads that saw the stop leave the others
    /// waiting for them. So the last picture is read back first, which waits until every queued
    /// drawing is done.
    /// </summary>
    protected override void EndRun()
    {
        try
        {
            var pixel = new Color[1];
            GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), pixel, 0, 1);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            engine.Log.Info($"The last frame could not be read back before closing ({e.GetType().Name})");
        }
        base.EndRun();
    }

    protected override void UnloadContent()
    {
        pointerEvents?.Dispose();
        renderer?.Dispose();
        batch?.Dispose();
        bars?.Dispose();
        sceneList?.Dispose();
        adsList?.Dispose();
        base.UnloadContent();
    }
}
