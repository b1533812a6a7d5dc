using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// The game in a native window: feeds the engine the window size, the mouse and the back key, runs its frame,
/// draws the world and the interface, takes screenshots, and plays sound. Game code never sees any of this.
/// </summary>
public sealed class WindowHost
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 640, MinHeight = 360;
    public const string Title = "Leapling";

    /// <summary>How long a frame of a skip through a kept run runs the run before it is drawn again.</summary>
    public const double SkipSliceMs = 50;

    /// <summary>Opening the window takes a second or two even on a loaded machine; this long means the display is frozen.</summary>
    public const int OpenSeconds = 60;

    readonly Session session;
    readonly LaunchOptions options;
    readonly DriftOffer drift = new();
    WindowMode windowMode = null!;

    public WindowHost(Session session, LaunchOptions options)
    {
        this.session = session;
        this.options = options;
    }

    public int Run()
    {
        session.PrepareAhead();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        LibraryCapture.Install();
        // Left to itself the window library stops the loop while the window is minimised, waiting for the next
        // window event: a request to stop (a logout) would then go unanswered and unsaved until the player came back.
        // On a scaled display the window opens as large to the eye as on any other, its pixels drawn at the
        // display's full resolution; the game goes on measuring its screen in unscaled pixels.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow;
        if (options.Fps is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        OpenWindowAwayFromPlayerFiles();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        RaylibAudioDevice? audio = null;
        var textures = new GpuTextures();
        Fonts? fonts = null;
        FrameBatch? frame = null;
        try
        {
            var scale = Raylib.GetWindowScaleDPI();
            Raylib.SetWindowMinSize((int)(MinWidth * scale.X), (int)(MinHeight * scale.Y));
            SetIcon(session.WindowIcon());
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
            Raylib.SetTargetFPS(options.Fps ?? 0);

            audio = RaylibAudioDevice.TryOpen(line => Console.Error.WriteLine("leapling: " + line));
            var rt = session.CreateRuntime(audio, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            rt.Log.Write(ButtonEdges.Watch() ? "mouse buttons read press by press" : "mouse buttons read once a frame");
            if (audio is null && rt.Audio.Device is RecordingAudioDevice rec) rec.Record = false;
            windowMode = PlaceWindow(rt);
            var capture = new WindowCapture(rt);
            rt.Services.Set<IScreenCapture>(capture);
            rt.Services.Set<IPictureWarmup>(textures);
            rt.Services.Set<ISystemOpener>(new SystemOpener(rt.Log, text => Raylib.SetClipboardText(text)));
            fonts = Fonts.Load(rt.Log);
            if (fonts.Bundled)
            {
                rt.Ui.Font = TtfFontAtlas.From(fonts.Overlay, textures);
            }

            session.Boot();
            frame = new FrameBatch();
            bool shotWritten = Loop(rt, capture, textures, frame, fonts);
            capture.Finish();
            // Watching writes nothing: the window's place is kept only once the player has played on after it.
            if (!session.Watching || rt.Store.Changed) WindowMemory.Write(rt.Store, windowMode.Placement);
            session.Finish();
            return drift.Stopped ? Session.DriftedExitCode : shotWritten ? 0 : 1;
        }
        finally
        {
            fonts?.Unload();
            frame?.Unload();
            textures.ReleaseAll();
            audio?.Close();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The game works in the root folder, which the player cannot write to, so nothing looked up in the current
    /// folder can have been planted there; the window library's own captures are refused wherever it would put
    /// them.
    /// </summary>
    static void OpenWindowAwayFromPlayerFiles()
    {
        try { Directory.SetCurrentDirectory(Path.GetPathRoot(AppContext.BaseDirectory) ?? "/"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // The display answered a moment ago, but one that freezes now would hold the window's opening for ever.
        using var watchdog = new Timer(_ =>
        {
            Console.Error.WriteLine($"leapling: the display stopped answering while the window opened (waited {OpenSeconds} seconds)");
            DisplayCheck.ExitNow(2);
        }, null, TimeSpan.FromSeconds(OpenSeconds), Timeout.InfiniteTimeSpan);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
    }

    /// <summary>Files dropped onto the window since the last frame, handed to the game one by one.</summary>
    unsafe void TakeDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } p) paths.Add(p);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
        foreach (var p in paths) session.Dropped(p);
    }

    // What the loop's phases share, made once the window is open.
    Runtime rt = null!;
    WindowCapture capture = null!;
    GpuTextures textures = null!;
    FrameBatch frame = null!;
    WorldDrawer world = null!;
    UiDrawer ui = null!;
    Fonts fonts = null!;
    readonly FrameOverlay overlay = new();
    readonly DeviceMapping devices = new();
    readonly Resting resting = new();
    // Presses and releases as the window system told them, quicker ones than a frame included.
    readonly ButtonEdge[] edges = new ButtonEdge[64];
    WindowVisibility visibility = null!;
    FillCounter fill = null!;
    bool shotWritten = true;

    // The window as last seen, for the log; and the frame's length, measured from one frame's end to the next.
    int shownWidth, shownHeight;
    bool wasMinimised, wasCovered, wasResting, wasFocused;
    long minimisedFrames, coveredFrames, undrawnFrames;
    // Anything the player did this frame: a press, a key, the mouse moved, a pad, a new window size.
    bool touched;
    Vector2 lastMouse;
    long frameStart;
    float dt = 1f / 60f;

    /// <summary>Runs frames until the last one; false when the screenshot asked for could not be written.</summary>
    /// <remarks>
    /// One frame of the window, in order: the devices are read into the engine, the game's frames that are due
    /// run (one, or during a playback as many recorded frames as this frame's time holds), the last of them is
    /// drawn, finished and shown (or, while the game rests, finished undrawn: <see cref="Resting"/>), and the
    /// frame is paced.
    /// </remarks>
    bool Loop(Runtime runtime, WindowCapture windowCapture, GpuTextures gpuTextures, FrameBatch frameBatch, Fonts loadedFonts)
    {
        rt = runtime; capture = windowCapture; textures = gpuTextures; frame = frameBatch; fonts = loadedFonts;
        world = new WorldDrawer(textures, frame, options.PlainDrawing);
        ui = new UiDrawer(textures, world, frame);
        fill = new FillCounter();
        visibility = WindowVisibility.Watch();
        frameStart = Stopwatch.GetTimestamp();
        while (true)
        {
            bool last = PollDevices();
            int due = RunFramesDue(ref last);
            bool drawn = ShouldDraw(last);
            if (drawn)
            {
                Draw();
                FinishFrame(due, last);
                Present();
            }
            else FinishUndrawn(due);
            Pace(drawn);
            if (last) return Close();
        }
    }

    /// <summary>
    /// The window's size and state, the host's own keys, and the mouse, touch, keys and pad mapped into the engine
    /// (or, under the autoplayer, the back key alone); true when this is to be the last frame.
    /// </summary>
    bool PollDevices()
    {
        // A later instance started on the same folder went away and asked for this window instead.
        if (session.TakeComeForward())
        {
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
            rt.Log.Write("window brought to the front for a later instance");
        }
        bool closing = Raylib.WindowShouldClose();
        touched = ObserveWindow();
        var keys = ReadKeys(out bool screenshotKey);
        var pad = ReadPad();
        var mouse = Raylib.GetMousePosition();
        touched |= keys.Touched || pad.Touched || mouse != lastMouse || Raylib.GetTouchPointCount() > 0
            || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.GetMouseWheelMove() != 0;
        lastMouse = mouse;
        // While a kept run plays, the game's screen keeps the size it was recorded at and is shown scaled to fit.
        var view = View.Of(rt.Screen);
        var input = rt.Input;
        bool focused = Raylib.IsWindowFocused();
        if (focused != wasFocused)
        {
            rt.Log.Write(focused ? "window focused" : "window lost its focus");
            wasFocused = focused;
        }
        int told = ButtonEdges.Drain(edges);
        touched |= told > 0;
        drift.Observe(session.DriftFrame);
        if (drift.Open)
        {
            // The offer has the mouse and the keys to itself; the run plays on beneath it. A click quicker than
            // the frame is told by its edges.
            bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
            for (int i = 0; i < told; i++)
                if (edges[i].Button == 0) { pressed |= edges[i].Down; released |= !edges[i].Down; }
            drift.Answer(mouse, pressed, released, keys.EnterPressed, keys.EscapePressed, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (drift.Stopped) closing = true;
            // Someone is asked something: the frame is drawn.
            touched = true;
        }
        else if (session.Autoplay is null)
        {
            // Window pixels run down from the top; the engine's run up from the bottom.
            int screenHeight = rt.Screen.Height;
            // The window system's pixels, as the library scales the mouse on a scaled display.
            var mouseScale = new Vector2((float)Raylib.GetScreenWidth() / Math.Max(1, Raylib.GetRenderWidth()),
                (float)Raylib.GetScreenHeight() / Math.Max(1, Raylib.GetRenderHeight()));
            for (int i = 0; i < told; i++) edges[i] = edges[i] with { At = view.ToScreen(edges[i].At * mouseScale, screenHeight) };
            var pointer = new PointerState
            {
                Mouse = view.ToScreen(mouse, screenHeight),
                Left = Raylib.IsMouseButtonDown(MouseButton.Left),
                Right = Raylib.IsMouseButtonDown(MouseButton.Right),
                Touches = Raylib.GetTouchPointCount(),
                Touch = view.ToScreen(Raylib.GetTouchPosition(0), screenHeight),
                WindowFocused = focused,
            };
            if (devices.FeedWindow(input, focused, wasMinimised)) rt.Log.Write("the player left the window: a run pauses");
            devices.FeedPointer(input, pointer, edges.AsSpan(0, told));
            devices.FeedControls(input, keys, pad, dt, rt.Screen.Width, screenHeight);
        }
        else input.FeedBack(keys.EscapePressed || keys.EscapeHeld);
        // The scene's sharer reads the screen at the end of the frame that sees the command, once it is drawn.
        if (screenshotKey) input.FeedCommand(InputCommand.Screenshot);
        return session.IsLastFrame(closing);
    }

    /// <summary>
    /// The window's size for the engine, its place for the next launch, and its minimising and covering, in the
    /// log; true when its size changed.
    /// </summary>
    bool ObserveWindow()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        rt.Screen.Resize(w, h);
        bool resized = w != shownWidth || h != shownHeight;
        if (resized)
        {
            rt.Log.Write($"window size {w}x{h}");
            shownWidth = w; shownHeight = h;
        }
        windowMode.Observe();
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != wasMinimised)
        {
            rt.Log.Write(minimised ? "window minimised" : $"window restored after {minimisedFrames} frames minimised");
            wasMinimised = minimised;
            minimisedFrames = 0;
        }
        if (minimised) minimisedFrames++;
        visibility.Poll();
        bool covered = visibility.Covered;
        if (covered != wasCovered)
        {
            rt.Log.Write(covered ? "window covered" : $"window seen again after {coveredFrames} frames covered");
            wasCovered = covered;
            coveredFrames = 0;
        }
        if (covered) coveredFrames++;
        return resized;
    }

    /// <summary>
    /// Whether this frame is drawn and shown: always, unless the game rests (<see cref="Resting"/>); but the
    /// first frame, the last, and one a capture waits for are drawn whatever.
    /// </summary>
    bool ShouldDraw(bool last)
    {
        bool seen = !wasMinimised && !wasCovered && !Raylib.IsWindowHidden();
        bool draw = resting.Draw(dt, touched, seen, session.Waiting && !options.DrawEveryFrame);
        if (resting.Now != wasResting)
        {
            rt.Log.Write(resting.Now ? "resting: a frame a second" : $"awake after {undrawnFrames} frames undrawn");
            wasResting = resting.Now;
            undrawnFrames = 0;
        }
        draw |= last || capture.Pending || session.Stats.FirstFrameMs is null;
        if (draw) resting.Drawn(); else undrawnFrames++;
        return draw;
    }

    /// <summary>
    /// The keys of this frame. The host's own (F11 fullscreen, F3 the overlay) act at once; F12 is reported for
    /// the game's screenshot. The queue of pressed keys keeps a tap that went down and up between two frames.
    /// </summary>
    KeyState ReadKeys(out bool screenshotKey)
    {
        screenshotKey = false;
        var keys = new KeyState();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            keys.AnyPressed = true;
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: keys.EscapePressed = true; break;
                case KeyboardKey.Tab: keys.TabPressed = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: keys.EnterPressed = true; break;
                case KeyboardKey.Left: keys.LeftPressed = true; break;
                case KeyboardKey.Right: keys.RightPressed = true; break;
                case KeyboardKey.Up: keys.UpPressed = true; break;
                case KeyboardKey.Down: keys.DownPressed = true; break;
                case KeyboardKey.F11: windowMode.Fullscreen = !windowMode.Fullscreen; break;
                case KeyboardKey.F3: overlay.Visible = !overlay.Visible; break;
                case KeyboardKey.F12: screenshotKey = true; break;
                case KeyboardKey.Backspace: rt.Typing.Feed(TypedText.Backspace); break;
                case KeyboardKey.V when Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl):
                    // A paste types what the clipboard holds, its first line, as far as a field takes it.
                    if (Raylib.GetClipboardText_() is { Length: > 0 } clip)
                        foreach (char c in clip.AsSpan(0, Math.Min(clip.Length, 256))) { if (c is '\n' or '\r') break; rt.Typing.Feed(c); }
                    break;
            }
        }
        // Held keys repeat their characters, as in any text field.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) rt.Typing.Feed(TypedText.Backspace);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            keys.AnyPressed = true;
            if (ch < 0x10000) rt.Typing.Feed((char)ch);
            else foreach (char half in char.ConvertFromUtf32(ch)) rt.Typing.Feed(half);
        }
        if (Raylib.IsFileDropped()) { keys.AnyPressed = true; TakeDroppedFiles(); }
        // Keys held in another window are not the game's.
        if (!Raylib.IsWindowFocused()) return keys;
        keys.Space = Raylib.IsKeyDown(KeyboardKey.Space);
        keys.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        keys.Left = Raylib.IsKeyDown(KeyboardKey.Left);
        keys.Right = Raylib.IsKeyDown(KeyboardKey.Right);
        keys.Up = Raylib.IsKeyDown(KeyboardKey.Up);
        keys.Down = Raylib.IsKeyDown(KeyboardKey.Down);
        keys.EscapeHeld = Raylib.IsKeyDown(KeyboardKey.Escape);
        return keys;
    }

    /// <summary>
    /// The autoplayer's presses, then one frame of the game, or during a playback as many recorded frames as this
    /// frame's time holds: all but the last end without being drawn. Returns how many ran; a quit the game asked
    /// for makes this the last frame.
    /// </summary>
    int RunFramesDue(ref bool last)
    {
        session.BeforeTick();
        int due = rt.FramesDue(dt);
        // A skip to the end of a kept run runs what is left as fast as it goes, but draws a frame every
        // SkipSliceMs on the way: the run races to its end with its progress shown, and the window answers.
        bool skipping = rt.Playback is { Skipping: true };
        long slice = Stopwatch.GetTimestamp();
        for (int i = 0; i < due - 1; i++)
        {
            if (skipping && Stopwatch.GetElapsedTime(slice).TotalMilliseconds >= SkipSliceMs) break;
            rt.Tick(dt);
            rt.EndFrame();
        }
        if (due > 0) rt.Tick(dt);
        last |= rt.QuitRequested;
        return due;
    }

    /// <summary>
    /// The world, the interface over it and the screen's particles over both, gathered into the frame's batch and
    /// sent to the card at once, into the back buffer.
    /// </summary>
    void Draw()
    {
        var view = View.Of(rt.Screen);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        // The playback's scaled view has bars that the interface's colour over the window does not cover.
        var screenWash = view.Scaled ? default : ui.FindScreenWash(rt);
        Clear(ToRaylib(world.Prepare(rt, screenWash)));
        if (view.Scaled)
        {
            Clear(Raylib_cs.Color.Black);
            Raylib.BeginMode2D(new Camera2D { Offset = view.Offset, Target = Vector2.Zero, Rotation = 0, Zoom = view.Scale });
        }
        // The card counts the pixels only while someone looks: the corner readout or the statistics line.
        bool counting = overlay.Visible || options.Stats;
        if (counting) fill.Begin(w, h);
        frame.Begin(world.Wash, screenWash);
        world.Draw();
        ui.Draw(rt);
        world.DrawScreenParticles(rt);
        frame.Submit();
        if (counting) fill.End();
        if (view.Scaled) Raylib.EndMode2D();
    }

    /// <summary>
    /// The frame is complete and not yet shown: captures and the game's end-of-frame routines see it as drawn, the
    /// autoplayer finishes its click, the statistics look at the run, and on the last frame the screenshot asked
    /// for is written. Then what only the window shows (the notice that this window does not save, the overlay).
    /// </summary>
    void FinishFrame(int due, bool last)
    {
        capture.FrameDrawn();
        if (due > 0) rt.EndFrame();
        capture.FrameDrawn();
        session.AfterFrame();
        session.ObserveRun();
        if (last && options.Screenshot is { } shot)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            shotWritten = WriteScreenshot(capture, rt, shot);
            session.Stats.ExcludeAllocation(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (session.NotSavingNotice is { } notice) DrawNotSavingNotice(fonts.Overlay, notice, w, h);
        drift.Draw(fonts.Overlay, w, h);
        overlay.Draw(fonts.Overlay, world.LastDrawn, textures.Count, frame.DrawCalls, frame.Vertices, fill.Available ? fill.Last : null);
    }

    /// <summary>Shows the frame (the library's own F12 capture kept from it), then lets go of what the card no longer needs.</summary>
    void Present()
    {
        LibraryCapture.BeforeShow();
        Raylib.EndDrawing();
        LibraryCapture.AfterShow();
        if (session.Stats.FirstFrameMs is null)
        {
            using var self = Process.GetCurrentProcess();
            session.Stats.FirstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
            // The window maps well before this on a slow start; whoever drives it from outside waits for this line.
            rt.Log.Write($"first frame shown {session.Stats.FirstFrameMs:0} ms after launch");
        }
        capture.FrameShown();
        textures.Sweep();
    }

    /// <summary>
    /// A frame left undrawn is finished all the same: the game's end-of-frame routines, the autoplayer's release,
    /// the statistics; the window library reads the devices, as showing a frame would have it do.
    /// </summary>
    void FinishUndrawn(int due)
    {
        if (due > 0) rt.EndFrame();
        session.AfterFrame();
        session.ObserveRun();
        Raylib.PollInputEvents();
        textures.Sweep();
    }

    /// <summary>
    /// Holds a frame that was not shown (or shown in a minimised window, which some drivers stop pacing) to the
    /// display's rate, then measures the frame: its length is the next frame's time (a sixtieth of a second on the
    /// steady clock), and goes to the statistics and the overlay.
    /// </summary>
    void Pace(bool shown)
    {
        if (!shown || wasMinimised) RestUntil(frameStart, 1000.0 / DisplayRate());
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        frameStart = now;
        session.Stats.Add(ms);
        overlay.Record(ms);
        dt = options.SteadyClock ? 1f / 60f : (float)(ms / 1000.0);
    }

    /// <summary>After the last frame: what the window's drawing holds goes, and the run's fill goes to the statistics.</summary>
    bool Close()
    {
        world.Unload();
        visibility.Dispose();
        fill.Collect(wait: true);
        if (fill.Available && fill.Counted > 0) session.Stats.FillMean = fill.Mean;
        session.Stats.DrawCallsMean = frame.MeanDrawCalls;
        session.Stats.VerticesMean = frame.MeanVertices;
        session.Stats.DrawCallsMost = frame.MostDrawCalls;
        session.Stats.Renderer = Gl.Renderer;
        fill.Unload();
        return shotWritten;
    }

    /// <summary>How the game's screen sits in the window: the same pixels, or scaled to fit with bars around it.</summary>
    readonly record struct View(float Scale, Vector2 Offset, bool Scaled)
    {
        public static View Of(ScreenInfo screen)
        {
            if (screen.Width == screen.WindowWidth && screen.Height == screen.WindowHeight) return new View(1, Vector2.Zero, false);
            float s = MathF.Min((float)screen.WindowWidth / screen.Width, (float)screen.WindowHeight / screen.Height);
            var offset = new Vector2((screen.WindowWidth - screen.Width * s) / 2, (screen.WindowHeight - screen.Height * s) / 2);
            return new View(s, offset, true);
        }

        /// <summary>A window point (from the top) as a point of the game's screen (from the bottom).</summary>
        public Vector2 ToScreen(Vector2 window, int screenHeight)
        {
            var p = (window - Offset) / Scale;
            return new Vector2(p.X, screenHeight - p.Y);
        }
    }

    /// <summary>
    /// Along the bottom edge, clear of the score and the coins, over the game and never in its screenshots: the
    /// player must know before earning anything here.
    /// </summary>
    static void DrawNotSavingNotice(Font font, string notice, int width, int windowHeight)
    {
        const int size = 22, height = 40;
        var text = Raylib.MeasureTextEx(font, notice, size, 1);
        float x = MathF.Max(8, (width - text.X) / 2), top = windowHeight - height;
        Batch.Rect(0, top, width, height, new Color32(120, 24, 32, 230));
        Batch.Flush();
        Raylib.DrawTextEx(font, notice, new Vector2(x, top + (height - text.Y) / 2), size, 1, new Raylib_cs.Color(255, 255, 255, 255));
    }

    /// <summary>Frames a second the window is shown at: the rate asked for, or the display's.</summary>
    int DisplayRate()
    {
        if (options.Fps is int fps) return fps;
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }

    static void RestUntil(long frameStart, double frameMs)
    {
        double left = frameMs - Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        if (left >= 1) Thread.Sleep((int)left);
    }

    /// <summary>The first gamepad, A and B as the bottom and right face buttons whatever their labels.</summary>
    static PadState ReadPad()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return default;
        return new PadState
        {
            Connected = true,
            Stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)),
            A = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
            B = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight),
            DpadLeft = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
            DpadRight = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
            DpadUp = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
            DpadDown = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
        };
    }

    /// <summary>The first character as the window's icon, cut from its sprite.</summary>
    static unsafe void SetIcon(Sprite? sprite)
    {
        if (sprite is null) return;
        var tex = sprite.Texture;
        var r = sprite.Rect;
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > tex.Width || r.Y + r.Height > tex.Height) return;
        var pixels = new byte[r.Width * r.Height * 4];
        for (int row = 0; row < r.Height; row++)
            tex.Pixels.AsSpan(((r.Y + row) * tex.Width + r.X) * 4, r.Width * 4).CopyTo(pixels.AsSpan(row * r.Width * 4));
        fixed (byte* p = pixels)
        {
            // The window system takes its own copy.
            Raylib.SetWindowIcon(new Image { Data = p, Width = r.Width, Height = r.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>
    /// The window where it was last time, if that is still on a screen, else centred on the primary one; and the
    /// fullscreen switch the settings use.
    /// </summary>
    static WindowMode PlaceWindow(Runtime rt)
    {
        // The window system's own pixels throughout: a scaled display makes every default size that much larger.
        var scale = Raylib.GetWindowScaleDPI();
        int Scaled(int n, float by) => (int)MathF.Round(n * by);
        var place = WindowMemory.Restore(WindowMemory.Read(rt.Store), WindowMode.Screens(),
            Scaled(DefaultWidth, scale.X), Scaled(DefaultHeight, scale.Y), Scaled(MinWidth, scale.X), Scaled(MinHeight, scale.Y));
        if (place.Width != Raylib.GetRenderWidth() || place.Height != Raylib.GetRenderHeight()) Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        var mode = new WindowMode(place);
        rt.Services.Set<IWindowMode>(mode);
        if (place.Fullscreen) mode.Fullscreen = true;
        rt.Log.Write($"window placed at {place.X},{place.Y} {place.Width}x{place.Height}{(place.Fullscreen ? " fullscreen" : "")}");
        return mode;
    }

    static bool WriteScreenshot(WindowCapture capture, Runtime rt, string path)
    {
        var shot = capture.ReadScreen(0, 0, rt.Screen.WindowWidth, rt.Screen.WindowHeight);
        if (shot is null) { rt.Log.Warn("no screenshot: the window has no pixels"); return false; }
        try { Png.WriteFile(Path.GetFullPath(path), shot); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warn($"could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Clears the window to <paramref name="c"/>: colour, depth and stencil at once (see <see cref="Gl.ClearAll"/>),
    /// or the library's own clear where the call is missing. The benchmarks' empty window can clear this way too.
    /// </summary>
    public static void Clear(Raylib_cs.Color c)
    {
        Gl.Load();
        if (!Gl.Ready) { Raylib.ClearBackground(c); return; }
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Gl.ClearAll();
    }

    internal static Raylib_cs.Color ToRaylib(Leapling.Engine.Color c)
    {
        var c32 = c.ToColor32();
        return new Raylib_cs.Color(c32.R, c32.G, c32.B, (byte)255);
    }
}
