using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// The desktop window. It measures frame times, feeds the mouse (as the finger) and keys into the
/// platform's input, and draws the scene scaled and letterboxed at the window's real resolution.
/// At rest (nothing changed, no tween, no routine due, no input) it draws nothing: it polls input
/// and sleeps until the next routine is due, then draws again at the target frame rate. Raylib's
/// own frame limiter is left off because it busy-waits.
/// </summary>
public sealed class RaylibHost : Host, IDisposable, IScreenCapture
{
    private const int DefaultFrameRate = 60;
    // How often input is polled at rest: a click waits at most this long.
    private const double RestPoll = 0.010;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TextureBook textures = new();
    private readonly FontBook fonts = new();
    private readonly SceneRenderer renderer;
    private readonly HashSet<KeyboardKey> held = [];
    private readonly string? screenshotFolder;
    private LayoutDump? dump;
    private RaylibAudio? audio;
    private Letterbox box;
    private double lastFrameAt;
    private bool forceFrame = true;
    private bool screenshotWanted;
    private readonly Queue<string> capturesWanted = new();
    private bool wasFocused = true;
    private Vector2 lastPointer;
    private bool open;
    private bool polledByDraw;
    public const string Title = "Tarneeb";

    private GlxPresenter? presenter;
    private X11Exposures? exposures;
    private X11Buttons? buttons;
    private readonly LostClicks lostClicks = new();
    private readonly List<bool> buttonEvents = [];
    // The next frame is drawn and presented whole: the window's picture may be stale or its size new.
    private bool drawWhole = true;
    // Mesa sizes its back buffer to the window's new size only at a swap, so a frame drawn after a
    // resize goes into the old buffer: shown, it is clipped to the old size or leaves a black band
    // (and copying a region of the new size out of the old buffer is an X error that ends the
    // process). So after a new size the buffer is first swapped bare, which shows the last frame
    // again and gives the next one a buffer of the new size; the frames that follow are swapped, and
    // one more is drawn whole, even at rest.
    private bool swapBare = true;
    private int swapsLeft = ResizeSwaps;
    private const int ResizeSwaps = 2;

    public RaylibHost(Game game, string? screenshotFolder) : base(game)
    {
        renderer = new SceneRenderer(textures, fonts);
        this.screenshotFolder = screenshotFolder;
    }

    /// <summary>Milliseconds from process start to the first frame on screen; null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>Every drawn frame while <see cref="RecordFrameTimes"/> is on, for the benchmark.</summary>
    public List<FrameSample> FrameTimes { get; } = [];
    public bool RecordFrameTimes { get; set; }

    /// <summary>Frames follow each other without the pacing sleep (the uncapped benchmark).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Every frame is drawn whole, as if everything had changed (the benchmark's worst case).</summary>
    public bool DrawEveryFrameWhole { get; set; }

    public long FramesRested { get; private set; }

    /// <summary>The window was closed (or the game quit).</summary>
    public bool Closed { get; private set; }

    public Letterbox Box => box;

    public void Open(int width, int height, bool fullscreen, string? layoutDumpPath) => Open((width, height), fullscreen, layoutDumpPath);

    /// <summary>Opens the window at that size, or with none at the first-start size for the screen.</summary>
    public void Open((int w, int h)? size, bool fullscreen, string? layoutDumpPath)
    {
        if (DisplayCheck.Problem() is { } problem) throw new StartupException(problem);
        RaylibLog.Install();
        // The window library takes a good part of a second to open the window: the pictures are drawn meanwhile.
        FontFiles.FindSoon();
        var icons = Task.Run(DrawWindowIcons);
        // Without a size the window is sized for the screen once open, so nothing can be begun at its scale.
        if (!fullscreen && size is { } expected) textures.Begin(new Letterbox(expected.w, expected.h, Game.ScreenWidth, Game.ScreenHeight).Scale);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        WindowLibraryStart.InitWindow(size?.w ?? 1280, size?.h ?? 720, Title);
        if (!Raylib.IsWindowReady()) throw new StartupException("cannot open a window (is there a display?)");
        DisplayCheck.Release();
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key.
        exposures = X11Exposures.TryWatch(Title);
        buttons = X11Buttons.TryWatch(exposures?.Window ?? 0);
        var (minW, minH) = ReadDesktopScale();
        if (size is { } given) FitMonitor(given.w, given.h);
        else SizeForScreen();
        // A size asked for or kept below the smallest window of this desktop's scale (a window manager
        // would refuse it; without one it would be taken) opens at that smallest size.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < minW || h < minH) Raylib.SetWindowSize(Math.Max(w, minW), Math.Max(h, minH));
        SetWindowIcon(icons.Result);
        managedFullScreen = exposures != null && X11.ManagerSupports(exposures.Display, FullScreenState);
        Log.Line(managedFullScreen ? "Window: full screen through the window manager (_NET_WM_STATE_FULLSCREEN)"
            : "Window: full screen as a borderless window (no window manager offers it)");
        if (fullscreen) SetFullScreen(true);
        UpdateBox();
        presenter = GlxPresenter.TryCreate();
        if (layoutDumpPath != null) dump = new LayoutDump(layoutDumpPath);

        audio = new RaylibAudio();
        Services.Audio = audio;
        Services.ScreenCapture = this;
        Services.Clipboard = new RaylibClipboard();
        RaylibLog.Verbose = false;
        lastFrameAt = clock.Elapsed.TotalSeconds;
    }

    private const string FullScreenState = "_NET_WM_STATE_FULLSCREEN";
    private bool managedFullScreen;

    /// <summary>Full screen as the window manager keeps it (panels and other windows know of it), or
    /// raylib's borderless window where no window manager offers the state.</summary>
    public bool IsFullScreen => managedFullScreen && exposures != null
        ? X11.HasState(exposures.Display, exposures.Window, FullScreenState)
        : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void SetFullScreen(bool on)
    {
        if (managedFullScreen && exposures != null) X11.SetState(exposures.Display, exposures.Window, FullScreenState, on);
        else if (on != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    // The desktop's scale (GDK_SCALE, Xft.dpi) gives the game's dots per inch (Screen.Dpi) and the
    // smallest window, which keeps the smallest text as large as at scale 1.
    // Answers the smallest window, in window pixels.
    private (int w, int h) ReadDesktopScale()
    {
        string? resources = exposures != null ? X11.Resources(exposures.Display) : null;
        var (scale, source) = DesktopScale.Parse(Environment.GetEnvironmentVariable("GDK_SCALE"), resources);
        Game.Dpi = DesktopScale.BaseDpi * scale;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int minW = (int)(WindowPlacement.MinWidth * scale), minH = (int)(WindowPlacement.MinHeight * scale);
        if (mw > 0 && mh > 0) (minW, minH) = (Math.Min(minW, mw), Math.Min(minH, mh));
        Raylib.SetWindowMinSize(minW, minH);
        Log.Line($"Window: desktop scale {scale:0.##} ({source}); smallest window {minW}x{minH}");
        return (minW, minH);
    }

    // The first start: a window sized for the screen, in the middle of it.
    private static void SizeForScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = WindowPlacement.FirstStartSize(mw, mh);
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
        Log.Line($"Window: first start on a {mw}x{mh} screen, {w}x{h}");
    }

    /// <summary>Window size and full screen are kept in the preferences as the player changes them.</summary>
    public bool RememberPlacement { get; set; }

    // A size kept from a larger screen than this one would open the window partly off it.
    private static void FitMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return;
        Raylib.SetWindowSize(Math.Max(WindowPlacement.MinWidth, Math.Min(width, mw)), Math.Max(WindowPlacement.MinHeight, Math.Min(height, mh)));
    }

    private void Remember()
    {
        if (RememberPlacement) WindowPlacement.Remember(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullScreen);
    }

    // Sizes a desktop picks from for the title bar, the task bar and the window switcher.
    private static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128];

    private static byte[][] DrawWindowIcons() => IconSizes.Select(size =>
    {
        var canvas = IconPainter.Window(size / IconPainter.Size);
        var bytes = canvas.ToRgba8();
        canvas.Release();
        return bytes;
    }).ToArray();

    private static unsafe void SetWindowIcon(byte[][] pixels)
    {
        var handles = pixels.Select(b => GCHandle.Alloc(b, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[IconSizes.Length];
            for (int i = 0; i < IconSizes.Length; i++)
                images[i] = new Image { Data = (void*)handles[i].AddrOfPinnedObject(), Width = IconSizes[i], Height = IconSizes[i], Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The window keeps its own copy.
            Raylib.SetWindowIcons(images, IconSizes.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    /// <summary>
    /// Draws the pictures and the labels' fonts. Those the scene shows now (and the suit icons of
    /// labels) are ready before this returns, so the first frame is whole; the rest follow on worker
    /// threads within moments.
    /// </summary>
    public void PreparePictures()
    {
        var shown = new HashSet<string>();
        var labels = new List<(bool bold, float px, bool arabic)>();
        foreach (var v in Scene.DrawList())
        {
            // Closed panels (scaled to nothing), parked views and transparent ones show nothing yet.
            var b = v.ScreenBounds;
            if (b.width <= 0 || b.height <= 0 || b.xMax < 0 || b.yMax < 0 || b.xMin > Game.ScreenWidth || b.yMin > Game.ScreenHeight) continue;
            if (v.Image is { Enabled: true, Sprite: { } sprite } image && image.Color.a > 0.001f) shown.Add(sprite);
            if (v.Text is { Enabled: true } t && t.Color.a > 0.001f &&
                SceneRenderer.LabelPixels(t.Size, MathF.Abs(v.LossyScale.Y), box.Scale, out _) is var px and >= 2)
                labels.Add((t.Bold, px, Tarneeb.Shell.ArabicShaper.HasArabic(Tarneeb.Shell.Localizer.Translate(t.Text))));
        }
        for (int i = 0; i < RichText.SpriteCount; i++) shown.Add(RichText.SpritePath(i)!);
        // With the four-colour deck its versions are what shows.
        if (Tarneeb.Progress.TableOptions.fourColourDeck) shown.UnionWith(shown.Select(p => p + PictureBook.FourColourSuffix).ToList());
        // The fonts are drawn meanwhile, on other cores, those of the labels in sight first (the first
        // update shows more): the first frame waits for those it draws, the others come between frames.
        fonts.DrawInBackground(labels.Concat(RestingLabelSizes()));
        textures.Prepare(box.Scale, recipe => shown.Contains(recipe.Path));
    }

    /// <summary>Runs frames until every picture is drawn and uploaded (the benchmark measures after it).</summary>
    public void WaitForPictures(double maxSeconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!textures.Complete && sw.Elapsed.TotalSeconds < maxSeconds) Run(1, 0.05);
        GC.Collect();
    }

    private void UpdateBox()
    {
        box = new Letterbox(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()), Game.ScreenWidth, Game.ScreenHeight);
    }

    /// <summary>Runs until the window is closed or the game quits, or until that many frames are drawn or that much time has passed.</summary>
    public void Run(long maxFrames = long.MaxValue, double maxSeconds = double.PositiveInfinity)
    {
        long start = FramesDrawn;
        double end = clock.Elapsed.TotalSeconds + maxSeconds;
        while (FramesDrawn - start < maxFrames && clock.Elapsed.TotalSeconds < end)
        {
            // A frame's time counts from here: uploads and input between frames delay it as much as drawing.
            double iterationStart = clock.Elapsed.TotalSeconds;
            var probe = RecordFrameTimes ? FrameProbe.Start(textures.Complete, LoadsSoFar) : default;
            // Drawing polls input itself (in EndDrawing); polling twice would swallow presses.
            if (!polledByDraw) Raylib.PollInputEvents();
            polledByDraw = false;
            if (Raylib.WindowShouldClose() || Game.QuitRequested)
            {
                Closed = true;
                break;
            }

            ReadWindow();
            ReadInput();
            audio?.Update();
            textures.FollowLanguage();
            // The first frame's pictures are on the GPU already; the others wait until it is on screen.
            if (FirstFrameMs != null && textures.Upload())
            {
                forceFrame = true;
                drawWhole = true;
            }

            double now = clock.Elapsed.TotalSeconds;
            double sinceFrame = now - lastFrameAt;
            double due = Game.TimeUntilNextDue() - sinceFrame;
            if (forceFrame || Game.IsDirty || due <= 0 || fonts.HasWork)
            {
                forceFrame = false;
                RunFrame(sinceFrame);
                lastFrameAt = now;
                polledByDraw = true;
                if (RecordFrameTimes) FrameTimes.Add(probe.Stop((clock.Elapsed.TotalSeconds - iterationStart) * 1000, LoadsSoFar, LastFramePixels));
                dump?.MarkChanged();
                dump?.MaybeWrite(Scene, box, now, FramesDrawn, renderer.TextExtents);
                PaceFrame(now);
            }
            else
            {
                FramesRested++;
                dump?.MaybeWrite(Scene, box, now, FramesDrawn, renderer.TextExtents);
                Sleep(Math.Min(due, audio is { IsMusicPlaying: true } ? 0.02 : RestPoll));
            }
        }
    }

    private int LoadsSoFar => textures.Uploads + fonts.Loads;

    // The counters read at a frame's start, for its sample.
    private readonly record struct FrameProbe(double Cpu, double Thread, long Allocated, int Collections, int Loads, bool AfterStartup)
    {
        public static FrameProbe Start(bool picturesComplete, int loads) => new(CpuClock.ProcessMs(), CpuClock.ThreadMs(),
            GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0), loads, picturesComplete);

        public FrameSample Stop(double wallMs, int loads, long pixels) => new(wallMs, CpuClock.ProcessMs() - Cpu, CpuClock.ThreadMs() - Thread,
            GC.GetAllocatedBytesForCurrentThread() - Allocated, GC.CollectionCount(0) - Collections, loads - Loads, pixels, AfterStartup);
    }

    // Holds a moving scene to the target frame rate by sleeping, never by spinning.
    private void PaceFrame(double frameStart)
    {
        int fps = Game.TargetFrameRate > 0 ? Game.TargetFrameRate : DefaultFrameRate;
        if (Uncapped) return;
        double left = frameStart + 1.0 / fps - clock.Elapsed.TotalSeconds;
        Sleep(left);
    }

    private static void Sleep(double seconds)
    {
        if (seconds <= 0.0005) return;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    private void ReadWindow()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != wasFocused)
        {
            wasFocused = focused;
            forceFrame = true; // an uncovered window may need its picture again
            drawWhole = true;
        }
        if (exposures?.TakeExposed() == true)
        {
            forceFrame = true;
            drawWhole = true;
        }
        if (Raylib.IsWindowResized() || box.WindowWidth != Raylib.GetScreenWidth() || box.WindowHeight != Raylib.GetScreenHeight())
        {
            UpdateBox();
            textures.OnWindowScale(box.Scale);
            forceFrame = true;
            drawWhole = true;
            swapsLeft = ResizeSwaps;
            swapBare = true;
            Log.Line($"Window: {box.WindowWidth}x{box.WindowHeight}, scale {box.Scale:F3}");
            Remember();
        }
    }

    private void ReadInput()
    {
        ReadDroppedFiles();
        var pointer = box.ToLogical(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Input.PointerDown(pointer);
            lastPointer = pointer;
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left) && pointer != lastPointer)
        {
            Input.PointerMove(pointer);
            lastPointer = pointer;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.PointerUp(pointer);
        ReadLostClicks();

        if (TextInput.IsCapturing)
        {
            ReadTypedText();
            return;
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11)
            {
                // The window manager changes its state in a moment; what was asked for is what is kept.
                bool wanted = !IsFullScreen;
                SetFullScreen(wanted);
                // Only the state: the size reads the new one after the window has changed (below, as a resize).
                if (RememberPlacement) WindowPlacement.Remember(0, 0, wanted);
                forceFrame = true;
                drawWhole = true;
                swapsLeft = ResizeSwaps;
                swapBare = true;
                continue;
            }
            if (key == KeyboardKey.F12 && screenshotFolder != null)
            {
                screenshotWanted = true;
                forceFrame = true;
                continue;
            }
            if (!KeyNames.ByKey.TryGetValue(key, out var name)) continue;
            held.Add(key);
            Input.KeyDown(name);
        }
        foreach (var key in held.Where(k => Raylib.IsKeyUp(k)).ToList())
        {
            held.Remove(key);
            Input.KeyUp(KeyNames.ByKey[key]);
        }
    }

    // A click raylib lost (pressed and let go between two of its polls) reaches the game as the tap it
    // was, where the pointer is, when our window is the one under it.
    private void ReadLostClicks()
    {
        if (buttons == null) return;
        buttonEvents.Clear();
        buttons.Read(buttonEvents);
        int lost = lostClicks.Pass(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buttonEvents), Raylib.IsMouseButtonPressed(MouseButton.Left));
        if (lost == 0 || Raylib.IsMouseButtonDown(MouseButton.Left)) return;
        if (buttons.PointerInWindow(box.WindowWidth, box.WindowHeight) is not var (x, y)) return;
        var at = box.ToLogical(new Vector2(x, y));
        for (int i = 0; i < lost; i++)
        {
            Input.PointerDown(at);
            Input.PointerUp(at);
        }
        lastPointer = at;
        forceFrame = true;
    }

    // Files dropped onto the window go to the game, which takes them when it is waiting for one.
    private static unsafe void ReadDroppedFiles()
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                string? path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) DroppedFiles.Report(path);
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    // While a text field has the keyboard, every key goes to it and none to the game's key events:
    // typing a path must not play cards or open panels. Keys held when the field took the keyboard
    // are let go first.
    private void ReadTypedText()
    {
        foreach (var key in held.ToList())
        {
            held.Remove(key);
            Input.KeyUp(KeyNames.ByKey[key]);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            foreach (char ch in char.ConvertFromUtf32(c)) TextInput.Type(ch);
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)k)
            {
                case KeyboardKey.Enter or KeyboardKey.KpEnter: TextInput.Type(TextInput.Submit); break;
                case KeyboardKey.Backspace: TextInput.Type(TextInput.Erase); break;
                case KeyboardKey.Escape: TextInput.Type(TextInput.Cancel); break;
            }
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) TextInput.Type(TextInput.Erase);
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            string? pasted = Raylib.GetClipboardText_();
            if (pasted != null) foreach (char ch in pasted) if (!char.IsControl(ch)) TextInput.Type(ch);
        }
    }

    /// <summary>The game's screenshot tool: the next drawn frame is written to the path.</summary>
    public bool Capture(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || capturesWanted.Count >= 8) return false;
        capturesWanted.Enqueue(path);
        forceFrame = true;
        return true;
    }

    protected override void Draw()
    {
        fonts.LoadBetweenFrames();
        bool copy = presenter != null && swapsLeft == 0;
        // Swapping leaves the back buffer undefined: a swapped frame is whole, and so is the next one.
        var (whole, regions) = renderer.Plan(Scene, box, drawWhole || !copy || DrawEveryFrameWhole);
        drawWhole = !copy;
        if (swapsLeft > 0)
        {
            swapsLeft--;
            forceFrame = true;
        }
        LastFramePixels = renderer.PlannedPixels;
        if (swapBare)
        {
            swapBare = false;
            Raylib.SwapScreenBuffer();
        }
        Raylib.BeginDrawing();
        renderer.Draw(whole, regions);
        if (screenshotWanted)
        {
            screenshotWanted = false;
            SaveScreenshot();
        }
        while (capturesWanted.TryDequeue(out var wanted)) SaveScreenshotAt(wanted);
        if (copy)
        {
            Rlgl.DrawRenderBatchActive();
            presenter!.Present(whole ? [new PixelRect(0, 0, box.WindowWidth, box.WindowHeight)] : regions, box.WindowHeight);
            if (RedrawCheckFolder != null && !whole && regions.Count > 0) CheckRedraw();
            // Of the rest of what EndDrawing does, only reading the input is wanted.
            Raylib.PollInputEvents();
        }
        else Raylib.EndDrawing();
        if (FirstFrameMs == null)
        {
            FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Line($"Window: first frame {FirstFrameMs:F0} ms after start, {textures.Count} pictures ready");
            if (exposures != null) StartupNotification.Complete(exposures.Display, exposures.Window);
            fonts.LoadAtOnce = false;
            fonts.DrawInBackground(RestingLabelSizes());
            textures.FirstFrameShown();
            audio?.StartDevice();
        }
    }

    /// <summary>Test aid: with a folder, every frame drawn in part is compared with the same frame drawn
    /// whole; a difference is logged, and the first few are written there as pictures.</summary>
    public string? RedrawCheckFolder { get; init; }

    private int redrawChecks, redrawDifferences;
    private const int KeptDifferences = 3;

    // The back buffer after a partial frame against the same frame drawn whole. Whole is what the
    // window then shows, so a difference is logged but never left on screen.
    private unsafe void CheckRedraw()
    {
        var part = Raylib.LoadImageFromScreen();
        renderer.Draw(true, []);
        Rlgl.DrawRenderBatchActive();
        var all = Raylib.LoadImageFromScreen();
        try
        {
            redrawChecks++;
            int pixels = Math.Min(part.Width * part.Height, all.Width * all.Height), differ = 0, first = -1;
            var a = new ReadOnlySpan<uint>(part.Data, pixels);
            var b = new ReadOnlySpan<uint>(all.Data, pixels);
            for (int i = 0; i < pixels; i++)
            {
                if (a[i] == b[i]) continue;
                if (differ++ == 0) first = i;
            }
            if (differ == 0) return;
            redrawDifferences++;
            Log.Line($"Redraw check: frame {FramesDrawn} drawn in part differs from it drawn whole in {differ} pixels, the first at ({first % part.Width}, {first / part.Width})");
            if (redrawDifferences <= KeptDifferences)
            {
                WritePng(part, System.IO.Path.Combine(RedrawCheckFolder!, $"redraw-{FramesDrawn}-part.png"));
                WritePng(all, System.IO.Path.Combine(RedrawCheckFolder!, $"redraw-{FramesDrawn}-whole.png"));
            }
            presenter?.Present([new PixelRect(0, 0, box.WindowWidth, box.WindowHeight)], box.WindowHeight);
        }
        finally
        {
            Raylib.UnloadImage(part);
            Raylib.UnloadImage(all);
        }
    }

    /// <summary>Window pixels the last frame drew (the whole window, or the regions that changed).</summary>
    public long LastFramePixels { get; private set; }

    // The pixel size of every label of the scene once its panel is open: a panel closed to scale 0
    // opens to its full size, so a zero scale up the chain counts as 1.
    private IEnumerable<(bool bold, float px, bool arabic)> RestingLabelSizes()
    {
        foreach (var v in Scene.All())
        {
            if (v.Text is not { } t) continue;
            float scale = 1;
            for (var p = v; p != null; p = p.Parent)
                if (p.LocalScale.Y != 0) scale *= MathF.Abs(p.LocalScale.Y);
            float px = SceneRenderer.LabelPixels(t.Size, scale, box.Scale, out _);
            if (px >= 2) yield return (t.Bold, px, Tarneeb.Shell.ArabicShaper.HasArabic(Tarneeb.Shell.Localizer.Translate(t.Text)));
        }
    }

    private void SaveScreenshot() =>
        SaveScreenshotAt(System.IO.Path.Combine(screenshotFolder!, $"screenshot-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.png"));

    private static void SaveScreenshotAt(string file)
    {
        var image = Raylib.LoadImageFromScreen();
        string? failure = WritePng(image, file);
        Raylib.UnloadImage(image);
        Log.Line(failure == null ? $"Screenshot: {file}" : $"Screenshot: could not write {file}: {failure}");
    }

    // Encoded in memory and written by the game, so that a link in the data folder is not followed.
    // Null when written, else why not.
    private static unsafe string? WritePng(Image image, string file)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        string? failure = png == null ? "could not encode it" : null;
        if (png != null)
        {
            try
            {
                DataFile.WriteAllBytes(file, new ReadOnlySpan<byte>(png, size).ToArray());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        return failure;
    }

    /// <summary>Writes the layout dump now (after the first frame, and before exit).</summary>
    public void WriteDumpNow() => dump?.Write(Scene, box, FramesDrawn, renderer.TextExtents);

    public void Dispose()
    {
        if (!open) return;
        open = false;
        if (RedrawCheckFolder != null)
            Log.Line($"Redraw check: {redrawChecks} frames drawn in part compared with them drawn whole, {redrawDifferences} differed");
        audio?.Dispose();
        Services.Audio = new SilentAudio();
        Services.ScreenCapture = new NoScreenCapture();
        Services.Clipboard = new MemoryClipboard();
        renderer.Dispose();
        textures.Dispose();
        fonts.Dispose();
        exposures?.Dispose();
        buttons?.Dispose();
        Raylib.CloseWindow();
    }
}
