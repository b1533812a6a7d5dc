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

    /// <summary>
    /// While minimised nothing is shown, and some drivers stop pacing a hidden window to the display: the game
    /// goes on at about this many frames a second instead of spinning a core.
    /// </summary>
    public const int MinimisedFps = 30;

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
        WorldDrawer? world = null;
        try
        {
            var scale = Raylib.GetWindowScaleDPI();
            Raylib.SetWindowMinSize((int)(MinWidth * scale.X), (int)(MinHeight * scale.Y));
            SetIcon(session.WindowIcon());
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
            Raylib.SetTargetFPS(options.Fps ?? 0);

            audio = RaylibAudioDevice.TryOpen(line => Console.Error.WriteLine("leapling: " + line));
            var rt = session.CreateRuntime(audio, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (audio is null && rt.Audio.Device is RecordingAudioDevice rec) rec.Record = false;
            windowMode = PlaceWindow(rt);
            var capture = new WindowCapture(rt);
            rt.Services.Set<IScreenCapture>(capture);
            rt.Services.Set<ISystemOpener>(new SystemOpener(rt.Log, text => Raylib.SetClipboardText(text)));
            fonts = Fonts.Load(rt.Log);
            if (fonts.Bundled)
            {
                rt.Ui.Font = TtfFontAtlas.From(fonts.Overlay, textures);
            }

            session.Boot();
            world = new WorldDrawer(textures, options.PlainDrawing);
            bool shotWritten = Loop(rt, capture, textures, world, fonts);
            capture.Finish();
            // Watching writes nothing: the window's place is kept only once the player has played on after it.
            if (!session.Watching || rt.Store.Changed) WindowMemory.Write(rt.Store, windowMode.Placement);
            session.Finish();
            return drift.Stopped ? Session.DriftedExitCode : shotWritten ? 0 : 1;
        }
        finally
        {
            fonts?.Unload();
            world?.Unload();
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

    /// <summary>Runs frames until the last one; false when the screenshot asked for could not be written.</summary>
    bool Loop(Runtime rt, WindowCapture capture, GpuTextures textures, WorldDrawer world, Fonts fonts)
    {
        bool shotWritten = true;
        var ui = new UiDrawer(textures, world);
        var overlay = new FrameOverlay();
        var fill = new FillCounter();
        var devices = new DeviceMapping();
        bool wasMinimised = false;
        int shownWidth = 0, shownHeight = 0;
        long minimisedFrames = 0;
        long t0 = Stopwatch.GetTimestamp();
        float dt = 1f / 60f;

        while (true)
        {
            // A later instance started on the same folder went away and asked for this window instead.
            if (session.TakeComeForward())
            {
                if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
                Raylib.SetWindowFocused();
                rt.Log.Write("window brought to the front for a later instance");
            }
            bool closing = Raylib.WindowShouldClose();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            rt.Screen.Resize(w, h);
            if (w != shownWidth || h != shownHeight)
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

            // The queue of pressed keys keeps a tap that went down and up between two frames.
            bool screenshotKey = false;
            var keys = new KeyState();
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            {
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
                }
            }
            bool focused = Raylib.IsWindowFocused();
            // Keys held in another window are not the game's.
            if (focused)
            {
                keys.Space = Raylib.IsKeyDown(KeyboardKey.Space);
                keys.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
                keys.Left = Raylib.IsKeyDown(KeyboardKey.Left);
                keys.Right = Raylib.IsKeyDown(KeyboardKey.Right);
                keys.Up = Raylib.IsKeyDown(KeyboardKey.Up);
                keys.Down = Raylib.IsKeyDown(KeyboardKey.Down);
                keys.EscapeHeld = Raylib.IsKeyDown(KeyboardKey.Escape);
            }

            // While a kept run plays, the game's screen keeps the size it was recorded at and is shown scaled to fit.
            var view = View.Of(rt.Screen);

            var input = rt.Input;
            drift.Observe(session.DriftFrame);
            if (drift.Open)
            {
                // The offer has the mouse and the keys to itself; the run plays on beneath it.
                drift.Answer(Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
                    keys.EnterPressed, keys.EscapePressed, w, h);
                if (drift.Stopped) closing = true;
            }
            else if (session.Autoplay is null)
            {
                // Window pixels run down from the top; the engine's run up from the bottom.
                int screenHeight = rt.Screen.Height;
                var pointer = new PointerState
                {
                    Mouse = view.ToScreen(Raylib.GetMousePosition(), screenHeight),
                    Left = Raylib.IsMouseButtonDown(MouseButton.Left),
                    Right = Raylib.IsMouseButtonDown(MouseButton.Right),
                    Touches = Raylib.GetTouchPointCount(),
                    Touch = view.ToScreen(Raylib.GetTouchPosition(0), screenHeight),
                    WindowFocused = focused,
                };
                devices.FeedPointer(input, pointer);
                devices.FeedControls(input, keys, ReadPad(), dt, rt.Screen.Width, screenHeight);
            }
            else input.FeedBack(keys.EscapePressed || keys.EscapeHeld);

            // The scene's sharer reads the screen at the end of the frame that sees the command, once it is drawn.
            if (screenshotKey) input.FeedCommand(InputCommand.Screenshot);

            bool last = session.IsLastFrame(closing);
            session.BeforeTick();
            // One frame, or during a playback as many recorded frames as this frame's time holds; all but the last
            // end without being drawn.
            int due = rt.FramesDue(dt);
            for (int i = 0; i < due - 1; i++)
            {
                rt.Tick(dt);
                rt.EndFrame();
            }
            if (due > 0) rt.Tick(dt);
            last |= rt.QuitRequested;
            view = View.Of(rt.Screen);

            Raylib.BeginDrawing();
            Clear(ToRaylib(world.Prepare(rt)));
            Rlgl.DisableBackfaceCulling();
            // The card counts the pixels only while someone looks: the corner readout or the statistics line.
            bool counting = overlay.Visible || options.Stats;
            if (counting) fill.Begin(w, h);
            if (view.Scaled)
            {
                Clear(Raylib_cs.Color.Black);
                Raylib.BeginMode2D(new Camera2D { Offset = view.Offset, Target = Vector2.Zero, Rotation = 0, Zoom = view.Scale });
            }
            world.Draw();
            ui.Draw(rt);
            world.DrawScreenParticles(rt);
            Batch.Flush();
            if (view.Scaled) Raylib.EndMode2D();
            if (counting) fill.End();

            // The frame is complete and not yet shown: captures and end-of-frame routines see it as drawn.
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

            if (session.NotSavingNotice is { } notice) DrawNotSavingNotice(fonts.Overlay, notice, w, h);
            drift.Draw(fonts.Overlay, w, h);
            overlay.Draw(fonts.Overlay, world.LastDrawn, textures.Count, fill.Available ? fill.Last : null);
            LibraryCapture.BeforeShow();
            Raylib.EndDrawing();
            LibraryCapture.AfterShow();
            if (session.Stats.FirstFrameMs is null)
            {
                using var self = Process.GetCurrentProcess();
                session.Stats.FirstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
            }
            capture.FrameShown();
            textures.Sweep();
            if (minimised) RestUntil(t0, 1000.0 / MinimisedFps);

            long t1 = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            t0 = t1;
            session.Stats.Add(ms);
            overlay.Record(ms);
            dt = options.SteadyClock ? 1f / 60f : (float)(ms / 1000.0);
            if (last)
            {
                ui.Unload();
                fill.Collect(wait: true);
                if (fill.Available && fill.Counted > 0) session.Stats.FillMean = fill.Mean;
                fill.Unload();
                return shotWritten;
            }
        }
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
