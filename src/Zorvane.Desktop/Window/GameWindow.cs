using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zorvane.Desktop.Art;
using Zorvane.Desktop.Audio;
using Zorvane.Desktop.Launch;
using Zorvane.Desktop.Presenting;
using Zorvane.Desktop.Rendering;
using Zorvane.Engine;
using Zorvane.Game.Services;
using Zorvane.Game.Art;
using Zorvane.Game.Host;
using Image = Zorvane.Engine.Image;

namespace Zorvane.Desktop.Window;

/// <summary>
/// The MonoGame host: a resizable window showing the letterboxed layout, the mouse as finger 0
/// and touches as fingers 1 and up, keys and the first gamepad forwarded by name, and the window's
/// focus as the application's pause and focus. The fullscreen key (F11 unless the player bound
/// another, or a pad button) and Alt+Enter switch borderless fullscreen;
/// the window's place, size and fullscreen state are kept for the next start. The game starts as soon as the session and the art its first
/// scene shows exist; the rest of the art, the font and the sounds arrive while it runs. A frame
/// that would look like the one on screen is not drawn, and a paused or unfocused game whose
/// screen is still runs its loop at a lower rate.
/// </summary>
public sealed class GameWindow : Microsoft.Xna.Framework.Game, IDisplayMode
{
    private const float MaxFrameSeconds = 3 * GameSession.FixedStep;
    private double unsteppedSeconds;
    /// <summary>What a frame may spend copying new art to the GPU.</summary>
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(3);
    /// <summary>The loop's pace while the game is paused or unfocused and nothing on screen moves.</summary>
    private static readonly TimeSpan ThrottledStep = TimeSpan.FromSeconds(1 / 20.0), FullStep = TimeSpan.FromSeconds(GameSession.FixedStep);
    /// <summary>A still screen is drawn again this often anyway, in case the window system lost what was shown; the window's size is looked at again as often.</summary>
    private static readonly TimeSpan RefreshStill = TimeSpan.FromSeconds(1);
    /// <summary>Updates without a frame shown after which the screen counts as still, for <see cref="LaunchOptions.StillFrames"/>.</summary>
    private const int StillUpdates = 8;

    private readonly GraphicsDeviceManager graphics;
    private readonly Task<WindowStartup> startup;
    private readonly Task<byte[]?> font;
    private readonly string? screenshot, stillFrames;
    private readonly FrameStats? stats;
    private readonly bool checkRedraw;
    private readonly Stopwatch clock = new(), sinceDrawn = new(), sinceSized = new();
    private readonly Dictionary<int, int> touchFingers = new();
    private readonly Keys[] keysNow = new Keys[32];
    private readonly HashSet<Keys> keysDown = new();
    private readonly List<Keys> keysReleased = new();
    /// <summary>Keys the window itself took (the fullscreen switch), so the game never sees them.</summary>
    private readonly HashSet<Keys> keysTaken = new();
    private readonly HashSet<string> padTaken = new(StringComparer.Ordinal);
    // Key presses, releases and text typed in the order the window got them: a tap shorter than a frame is
    // both, and the polled keyboard state alone would never show it.
    private readonly Queue<(Keys Key, bool Down, char? Text)> keyEvents = new(16);
    private WindowEvents? events;
    private readonly PadReader pad = new();
    private Action<string, bool>? padKey;
    // Window settings are read before the game's log exists; what they say goes to it once it does.
    private readonly Log earlyLog = new(null, debug: false) { Captured = new List<string>() };
    private string? settingsPath;
    private WindowSettings settings = WindowSettings.Default;
    private Task<Image?>? icon;
    private GameSession? session;
    private HostLoop? loop;
    private ArtSupply? art;
    private DeviceAudio? audio;
    private SpriteAtlas? atlas;
    private SceneRenderer? renderer;
    private bool mouseDown;
    private bool screenshotSaved;
    private bool unfocused, redrawWanted = true, waitingForArt, fontApplied, audioDecided;
    private int drawCalls;
    /// <summary>How drawn frames reach the screen; made with the renderer.</summary>
    private IPresenter? presenter;
    private bool drawnThisFrame;
    private long framesShown, stillWritten;
    private int updatesSinceShown;
    private Point lastMouse;
    private int lastWheel;

    /// <summary>Opens the window; throws when there is no display to open it on.</summary>
    public GameWindow(Task<WindowStartup> startup, Task<byte[]?> font, LaunchOptions options, FrameStats? stats)
    {
        checkRedraw = options.CheckRedraw;
        this.startup = startup;
        this.font = font;
        screenshot = options.Screenshot;
        stillFrames = options.StillFrames;
        this.stats = stats;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Runtime.LayoutWidth,
            PreferredBackBufferHeight = Runtime.LayoutHeight,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Nothing is drawn in depth: a depth buffer would only be cleared every frame for nothing.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The renderer draws every pixel of the back buffer each frame; clearing it first as well would be work for nothing.
        graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        Window.Title = "Zorvane";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        IsMouseVisible = true;
        // MonoGame paces the loop at 60 frames a second; the game still gets the real time between frames.
        IsFixedTimeStep = true;
        TargetElapsedTime = FullStep;
        // The game pauses itself when the window loses focus and the loop slows down once the
        // screen is still; a window that was never focused (a display without a window manager)
        // keeps its pace, so scripted runs take as long there.
        InactiveSleepTime = TimeSpan.Zero;
        // Every press and every character typed since the last frame, in the order they came: a
        // name's capitals are the text's (whenever the Shift went up), and two quick presses are two.
        Window.KeyDown += (_, e) => keyEvents.Enqueue((e.Key, true, null));
        Window.KeyUp += (_, e) => keyEvents.Enqueue((e.Key, false, null));
        Window.TextInput += (_, e) => keyEvents.Enqueue((e.Key, true, e.Character));
        Activated += (_, _) => Focus(true);
        Deactivated += (_, _) => Focus(false);
    }

    /// <summary>Set when the run ended on an error the program reports with this exit code.</summary>
    public ScriptException? Failure { get; private set; }

    /// <summary>The session, once the start-up work has made it (the program ends it after the window closes).</summary>
    public GameSession? Session => session;

    /// <summary>The sound device, once it is open.</summary>
    public DeviceAudio? Audio => audio;

    /// <summary>Opens the window the player left (place, size, fullscreen, kept in <paramref name="dataDir"/>) and runs the game in it.</summary>
    public void Start(string dataDir)
    {
        settingsPath = Path.Combine(dataDir, WindowSettings.FileName);
        settings = FitToDisplays(WindowSettings.Load(new StoredFile(settingsPath, "window", earlyLog), earlyLog));
        graphics.PreferredBackBufferWidth = settings.Width;
        graphics.PreferredBackBufferHeight = settings.Height;
        graphics.HardwareModeSwitch = false;
        graphics.IsFullScreen = settings.Fullscreen;
        // The icon is drawn off the main thread while the window comes up; it is not needed for the first frame.
        icon = Task.Run(() => SpriteArt.Draw(IconSprite));
        Run();
    }

    private const string IconSprite = "Icon_App";

    protected override void LoadContent()
    {
        atlas = new SpriteAtlas(GraphicsDevice, ArtCatalog.Sprites);
        // Watching from before the first frame, so the window's first exposure is seen too.
        events = new WindowEvents();
        GraphicsDevice.DeviceReset += (_, _) => presenter?.ScreenLost();
        FollowWindowSize();
        clock.Start();
    }

    /// <summary>
    /// The back buffer takes the size the window's drawable has, as the window system reports it,
    /// which is not always the size asked for: without a window manager, fullscreen leaves the
    /// window as it was, and a frame of the display's size would be cropped in it. Whatever
    /// called for this may have changed what the screen shows, so the next frames are shown whole.
    /// </summary>
    private void FollowWindowSize()
    {
        var size = DrawableSize();
        sinceSized.Restart();
        if (size.X <= 0 || size.Y <= 0) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != size.X || pp.BackBufferHeight != size.Y || graphics.PreferredBackBufferWidth != size.X || graphics.PreferredBackBufferHeight != size.Y)
        {
            graphics.PreferredBackBufferWidth = size.X;
            graphics.PreferredBackBufferHeight = size.Y;
            // As MonoGame follows a window the player resized: the GL back buffer is the window's
            // own, so the device only needs to know its size.
            pp.BackBufferWidth = size.X;
            pp.BackBufferHeight = size.Y;
            GraphicsDevice.Viewport = new Viewport(0, 0, size.X, size.Y);
        }
        TouchPanel.DisplayWidth = size.X;
        TouchPanel.DisplayHeight = size.Y;
        presenter?.ScreenLost();
        redrawWanted = true;
    }

    /// <summary>The window's drawable size: the X server's word where there is one, else SDL's, else the window's bounds.</summary>
    private Point DrawableSize()
    {
        if (Glx.DrawableSize() is { } x11) return new Point(x11.Width, x11.Height);
        try
        {
            Sdl.GetDrawableSize(Window.Handle, out int width, out int height);
            if (width > 0 && height > 0) return new Point(width, height);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // MonoGame's own idea of the window is all there is.
        }
        return Window.ClientBounds.Size;
    }

    /// <summary>The stored window made to fit today's displays (usable areas), and a line in the log when it had to change.</summary>
    private WindowSettings FitToDisplays(WindowSettings stored)
    {
        try
        {
            var fitted = stored.FitTo(Sdl.UsableDisplays().Select(d => (d.X, d.Y, d.W, d.H)).ToList());
            if (fitted != stored) earlyLog.Info($"window: the stored window ({stored.Width}x{stored.Height} at {stored.X}, {stored.Y}) does not fit the display; opening {fitted.Width}x{fitted.Height}{(fitted.HasPosition ? $" at {fitted.X}, {fitted.Y}" : " where the system puts it")}");
            return fitted;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return stored;
        }
    }

    /// <summary>The window's smallest size and the place the player left it.</summary>
    private void DressWindow(Log log)
    {
        try
        {
            Sdl.SetWindowMinimumSize(Window.Handle, WindowSettings.MinWidth, WindowSettings.MinHeight);
            if (settings.HasPosition) Window.Position = new Point(settings.X, settings.Y);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warn($"window: SDL cannot be reached ({e.GetType().Name}); no icon or minimum size");
        }
    }

    /// <summary>The window's icon, drawn by the game.</summary>
    private void SetIcon(Image? picture, Log log)
    {
        try
        {
            if (picture is not null && !Sdl.SetIcon(Window.Handle, picture.Width, picture.Height, picture.Pixels))
                log.Warn($"window: no icon ({Sdl.LastError})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Said once already, with the minimum size.
        }
    }

    public bool IsFullscreen => graphics.IsFullScreen;

    /// <summary>The settings panel's switch: the same as F11, kept with the window's place and size.</summary>
    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != graphics.IsFullScreen) ToggleFullscreen();
    }

    /// <summary>Borderless fullscreen on the window's display and back to the window the player had.</summary>
    private void ToggleFullscreen()
    {
        if (!graphics.IsFullScreen) settings = Windowed(fullscreen: true);
        graphics.IsFullScreen = !graphics.IsFullScreen;
        if (!graphics.IsFullScreen)
        {
            graphics.PreferredBackBufferWidth = settings.Width;
            graphics.PreferredBackBufferHeight = settings.Height;
        }
        graphics.ApplyChanges();
        if (!graphics.IsFullScreen)
        {
            if (settings.HasPosition) Window.Position = new Point(settings.X, settings.Y);
            settings = settings with { Fullscreen = false };
        }
        FollowWindowSize();
    }

    /// <summary>The window as it is now, when not fullscreen; in fullscreen the window it will go back to.</summary>
    private WindowSettings Windowed(bool fullscreen)
    {
        if (graphics.IsFullScreen) return settings with { Fullscreen = fullscreen };
        var bounds = Window.ClientBounds;
        return new WindowSettings(bounds.X, bounds.Y, bounds.Width, bounds.Height, fullscreen);
    }

    private Letterbox Box => Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    private void Focus(bool focused)
    {
        unfocused = !focused;
        redrawWanted = true;
        if (session is null) return;
        // A replay being watched is what has the focus.
        var runtime = session.Shown;
        if (focused)
        {
            runtime.ApplicationFocus(true);
            runtime.ApplicationPause(false);
        }
        else
        {
            runtime.ApplicationPause(true);
            runtime.ApplicationFocus(false);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        stats?.UpdateStarted();
        if (!Started())
        {
            Skip();
            return;
        }
        // The session's own runtime, or a replay it shows in its place.
        var runtime = session!.Shown;
        TakeArrivals(session.Runtime);
        if (loop!.Done)
        {
            // Draw closes the window after the last frame; with no screenshot to take, nothing waits for it.
            if (screenshot is null) Exit();
            return;
        }
        if (waitingForArt)
        {
            // The frame already run showed art still being made: it is shown once the art is there.
            var change = renderer!.Prepare(runtime, Box);
            waitingForArt = change == FrameChange.Waiting;
            if (waitingForArt) Skip();
            clock.Restart();
            return;
        }
        // The game runs in fixed steps of 1/60 s, as headless: the real time owed is paid in whole
        // steps (none, one, or a few after a slow frame), so an innings plays the same in both.
        unsteppedSeconds = Math.Min(unsteppedSeconds + clock.Elapsed.TotalSeconds, MaxFrameSeconds);
        clock.Restart();
        ReadMouse(runtime);
        ReadTouches(runtime);
        ReadKeys(runtime);
        pad.Read(GamePad.GetState(PlayerIndex.One), padKey!);
        int scenesLoaded = runtime.ScenesLoaded;
        try
        {
            // Within a tenth of a step of one owed: a display's refresh is rarely exactly 60 Hz.
            while (unsteppedSeconds >= GameSession.FixedStep * 0.9 && !loop.Done && runtime.ScenesLoaded == scenesLoaded)
            {
                unsteppedSeconds -= GameSession.FixedStep;
                loop.RunFrame(GameSession.FixedStep);
            }
        }
        catch (ScriptException e)
        {
            Failure = e;
            Exit();
            return;
        }
        audio?.Update();
        // A replay started or ended with this frame: from now on that is what is shown.
        if (session.Shown != runtime)
        {
            redrawWanted = true;
            Skip();
            return;
        }
        // Loading a scene (the old one's garbage collected, the new one built and started) is a
        // frame's work on its own: the new scene is laid out and drawn in the next frame, while the
        // old one stays on screen for this one.
        if (runtime.ScenesLoaded != scenesLoaded && !loop.Done)
        {
            Skip();
            return;
        }
        Decide(renderer!.Prepare(runtime, Box), runtime);
    }

    /// <summary>Draws the frame, or leaves the one on screen when nothing changed; slows the loop while a paused game stands still.</summary>
    private void Decide(FrameChange change, Runtime runtime)
    {
        // The window system's word that the window changed; and now and then a look at its size,
        // for a change no event told of.
        if (events!.TakeChanged() || (sinceSized.Elapsed >= RefreshStill && DrawableSize() != BackBufferSize)) FollowWindowSize();
        else if (sinceSized.Elapsed >= RefreshStill) sinceSized.Restart();
        waitingForArt = change == FrameChange.Waiting;
        bool still = change != FrameChange.Redraw && !redrawWanted && !presenter!.OwesWholeFrame && !loop!.Done && sinceDrawn.Elapsed < RefreshStill;
        var step = still && (unfocused || runtime.Time.TimeScale == 0) ? ThrottledStep : FullStep;
        if (TargetElapsedTime != step) TargetElapsedTime = step;
        if (still || waitingForArt) Skip();
    }

    private void Skip()
    {
        SuppressDraw();
        stats?.FrameSkipped();
        if (++updatesSinceShown == StillUpdates && stillFrames is not null) WriteStillFrame(stillFrames);
    }

    /// <summary>Takes over the session once the start-up work is done; a fault there ends the run with it.</summary>
    private bool Started()
    {
        if (session is not null) return true;
        if (!startup.IsCompleted || atlas is null) return false;
        var ready = startup.GetAwaiter().GetResult();
        (session, loop, art) = (ready.Session, ready.Loop, ready.Art);
        if (ready.Failure is { } failure)
        {
            Failure = failure;
            Exit();
            return false;
        }
        session.Runtime.AddService<IDisplayMode>(this);
        var log = session.Runtime.Log;
        renderer = new SceneRenderer(GraphicsDevice, atlas, log, checkRedraw);
        presenter = IPresenter.Choose(PresentModes.Choose(ready.Settings.Present, log.Warn), GraphicsDevice, base.EndDraw, log);
        foreach (var line in earlyLog.Captured!) log.Info(line);
        DressWindow(log);
        padKey = PadKey;
        if (unfocused) Focus(false);
        return true;
    }

    /// <summary>A pad button to the runtime shown, unless it is the player's fullscreen button, which is the window's.</summary>
    private void PadKey(string key, bool down)
    {
        var input = session!.Shown.Input;
        if (down && input.Bindings.Binds(Controls.Fullscreen, key))
        {
            padTaken.Add(key);
            ToggleFullscreen();
        }
        else if (down) input.KeyDown(key);
        else if (!padTaken.Remove(key)) input.KeyUp(key);
    }

    /// <summary>Whatever the worker threads have finished since the last frame: art, the font, the sound device.</summary>
    private void TakeArrivals(Runtime runtime)
    {
        if (art is not null)
        {
            if (art.Failure is { } failure) throw new InvalidOperationException("the art could not be made", failure);
            atlas!.Upload(art, UploadBudget);
            bool done = atlas.Complete && art.Done;
            while (art.TryTakeNote(out var note)) runtime.Log.Warn(note);
            // Done with its buffers and its cache: they go to the collector with the next scene.
            if (done) art = null;
        }
        if (!fontApplied && font.IsCompleted)
        {
            fontApplied = true;
            renderer!.UseFont(font.GetAwaiter().GetResult());
        }
        if (icon is { IsCompleted: true } drawn)
        {
            icon = null;
            SetIcon(drawn.GetAwaiter().GetResult(), runtime.Log);
        }
        var opening = startup.GetAwaiter().GetResult().Audio;
        if (!audioDecided && opening.IsCompleted)
        {
            audioDecided = true;
            audio = opening.GetAwaiter().GetResult();
            audio?.Attach(runtime);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (renderer is null || session is null || presenter is null) return;
        // The device counts draws from one swap to the next, and copied frames are not swapped.
        long drawsBefore = GraphicsDevice.Metrics.DrawCount;
        renderer.Draw(Box, presenter);
        drawnThisFrame = true;
        drawCalls = (int)(GraphicsDevice.Metrics.DrawCount - drawsBefore);
        redrawWanted = false;
        sinceDrawn.Restart();
        if (loop is { Done: true } && Failure is null)
        {
            SaveScreenshot();
            Exit();
        }
    }

    protected override void EndDraw()
    {
        if (drawnThisFrame)
        {
            // The screen no longer stands still on the frame the note names; it goes before the screen changes.
            if (stillWritten > 0 && stillWritten == framesShown && stillFrames is not null) File.Delete(Path.Combine(stillFrames, StillNote));
            presenter!.Show();
            drawnThisFrame = false;
            framesShown++;
            updatesSinceShown = 0;
        }
        stats?.FramePresented(drawCalls);
    }

    private Point BackBufferSize => new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    // Closing the window (its close button, Alt+F4, or the game quitting) ends the run: the game
    // hears that it quits, so a finished match is left and stored before the window goes, and the
    // last frame is drawn once more for the screenshot.
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        stats?.PlayEnded();
        session?.Runtime.ApplicationQuit();
        if (settingsPath is not null) Windowed(graphics.IsFullScreen).Save(new StoredFile(settingsPath, "window", session?.Runtime.Log ?? earlyLog));
        if (renderer is not null && session is not null && Failure is null && !screenshotSaved && screenshot is not null)
        {
            renderer.Draw(Box, presenter!);
            SaveScreenshot();
        }
        base.OnExiting(sender, args);
    }

    private void SaveScreenshot()
    {
        if (screenshot is not { } path || screenshotSaved) return;
        screenshotSaved = true;
        var (width, height) = (BackBufferSize.X, BackBufferSize.Y);
        var pixels = renderer!.ReadFrame(width, height);
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
        PngFile.Write(path, width, height, pixels);
        session!.Runtime.Log.Info($"screenshot saved: {path} ({width}x{height})");
    }

    private const string StillNote = "still.txt";

    /// <summary>
    /// The screen has stood still since the last frame shown: that frame, as the game drew it, goes
    /// to <paramref name="folder"/> as "N.png" (N counting the frames shown), and then "still.txt"
    /// names it until the next frame is shown, so a test can hold what the X server shows against
    /// it knowing which frame is there.
    /// </summary>
    private void WriteStillFrame(string folder)
    {
        if (renderer is null || framesShown == stillWritten) return;
        var (width, height) = (BackBufferSize.X, BackBufferSize.Y);
        Directory.CreateDirectory(folder);
        string picture = Path.Combine(folder, $"{framesShown}.png"), note = Path.Combine(folder, StillNote);
        PngFile.Write(picture + ".part", width, height, renderer.ReadFrame(width, height));
        File.Move(picture + ".part", picture, overwrite: true);
        File.WriteAllText(note + ".part", $"{framesShown} {width} {height} {presenter!.Mode.ToString().ToLowerInvariant()}\n");
        File.Move(note + ".part", note, overwrite: true);
        if (stillWritten > 0) File.Delete(Path.Combine(folder, $"{stillWritten}.png"));
        stillWritten = framesShown;
    }

    private void ReadMouse(Runtime runtime)
    {
        var mouse = Mouse.GetState(Window);
        bool sawButton = false;
        while (events!.TryTake(out var press))
        {
            sawButton = true;
            if (press.Down == mouseDown) continue;
            var at = WindowToWorld(press.X, press.Y);
            if (press.Down) runtime.Input.TouchDown(0, at);
            else runtime.Input.TouchUp(0, at);
            mouseDown = press.Down;
        }
        bool down = mouse.LeftButton == ButtonState.Pressed;
        var world = WindowToWorld(mouse.X, mouse.Y);
        // Without SDL's events (or for a button pressed before the window had the mouse) the
        // polled state is the word.
        if (!sawButton && down != mouseDown)
        {
            if (down) runtime.Input.TouchDown(0, world);
            else runtime.Input.TouchUp(0, world);
            mouseDown = down;
        }
        else if (mouse.Position != lastMouse)
        {
            if (mouseDown) runtime.Input.TouchMove(0, world);
            else runtime.Input.PointerMove(world);
        }
        lastMouse = mouse.Position;
        // MonoGame counts the wheel in 120ths of a notch, summed since the window opened.
        if (mouse.ScrollWheelValue != lastWheel) runtime.Input.Wheel(world, (mouse.ScrollWheelValue - lastWheel) / 120f);
        lastWheel = mouse.ScrollWheelValue;
    }

    private System.Numerics.Vector2 WindowToWorld(int x, int y)
    {
        var world = Box.WindowToWorld(x, y);
        return new System.Numerics.Vector2(world.X, world.Y);
    }

    private void ReadTouches(Runtime runtime)
    {
        foreach (var touch in TouchPanel.GetState())
        {
            var world = Box.WindowToWorld(touch.Position.X, touch.Position.Y);
            switch (touch.State)
            {
                case TouchLocationState.Pressed:
                    int finger = 1;
                    while (touchFingers.ContainsValue(finger)) finger++;
                    touchFingers[touch.Id] = finger;
                    runtime.Input.TouchDown(finger, world);
                    break;
                case TouchLocationState.Moved when touchFingers.TryGetValue(touch.Id, out int moved):
                    runtime.Input.TouchMove(moved, world);
                    break;
                case TouchLocationState.Released when touchFingers.Remove(touch.Id, out int lifted):
                    runtime.Input.TouchUp(lifted, world);
                    break;
            }
        }
    }

    private void ReadKeys(Runtime runtime)
    {
        var keyboard = Keyboard.GetState();
        bool alt = keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt);
        while (keyEvents.TryDequeue(out var e))
        {
            if (e.Text is { } typed) runtime.Input.Text(typed.ToString());
            else if (e.Down) PressKey(runtime, e.Key, alt);
            else ReleaseKey(runtime, e.Key);
        }
        // A key held as the window got the focus sends no press, and one let go while it had
        // lost the focus no release: the polled state settles both.
        int count = Math.Min(keyboard.GetPressedKeyCount(), keysNow.Length);
        keyboard.GetPressedKeys(keysNow);
        for (int i = 0; i < count; i++) PressKey(runtime, keysNow[i], alt);
        foreach (var key in keysDown)
            if (Array.IndexOf(keysNow, key, 0, count) < 0) keysReleased.Add(key);
        foreach (var key in keysReleased) ReleaseKey(runtime, key);
        keysReleased.Clear();
    }

    private void PressKey(Runtime runtime, Keys key, bool alt)
    {
        // SDL repeats a held key's press; the game sees one press a hold.
        if (!keysDown.Add(key)) return;
        if (runtime.Input.Bindings.Binds(Controls.Fullscreen, KeyName(key)) || (key == Keys.Enter && alt))
        {
            keysTaken.Add(key);
            ToggleFullscreen();
        }
        else runtime.Input.KeyDown(KeyName(key));
    }

    private void ReleaseKey(Runtime runtime, Keys key)
    {
        if (!keysDown.Remove(key)) return;
        if (!keysTaken.Remove(key)) runtime.Input.KeyUp(KeyName(key));
    }

    private static readonly Dictionary<Keys, string> KeyNames = Enum.GetValues<Keys>().Distinct().ToDictionary(k => k, k => k.ToString());

    private static string KeyName(Keys key) => KeyNames.TryGetValue(key, out var name) ? name : key.ToString();

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        atlas?.Dispose();
        events?.Dispose();
    }
}
