using System.Collections.Concurrent;
using System.Runtime;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// The pictures as textures, drawn by our code for the window's real pixel size. Drawing happens on
/// worker threads; uploads on the frame thread. When the window grows enough that pictures would be
/// magnified, they are drawn again at the new size and swapped in as they finish. The table's own
/// pictures are drawn at start-up (begun while the window library opens the window); what only a
/// panel shows (help pages, avatars, medals) is drawn when first shown, and let go again once it has
/// not been shown for a while.
/// </summary>
public sealed class TextureBook : IDisposable
{
    // Pictures are drawn a little larger than 1:1 because the table shows cards somewhat enlarged.
    private const float Oversample = 1.25f;

    /// <summary>A picture on the GPU; <see cref="Opaque"/> when every one of its pixels is.</summary>
    public sealed record Entry(Texture2D Texture, PictureRecipe Recipe, float Scale, bool Opaque)
    {
        /// <summary>Drawn when first shown, let go when no longer shown.</summary>
        public bool OnDemand { get; } = IsOnDemand(Recipe);
    }

    /// <summary>A picture shown only on a panel: drawn when it is first shown.</summary>
    public static bool IsOnDemand(PictureRecipe recipe) =>
        recipe.Path.StartsWith("howtoplay/", StringComparison.Ordinal) || recipe.Path.StartsWith("avatars/", StringComparison.Ordinal) ||
        recipe.Path.StartsWith("bray/", StringComparison.Ordinal);

    /// <summary>Seconds a picture drawn on demand is kept after it was last shown.</summary>
    public const double KeepUnshownSeconds = 10;

    // A drawn picture as bytes, a quarter of the canvas's memory, outside the collected heap (as the
    // canvases are) until it is uploaded; then it is freed.
    private sealed unsafe class Picture(int width, int height, float scale)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public float Scale { get; } = scale;
        public byte* Data { get; private set; } = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height * 4);
        public Span<byte> Bytes => new(Data, Data == null ? 0 : Width * Height * 4);

        public static Picture Of(Canvas c)
        {
            var picture = new Picture(c.Width, c.Height, c.Scale);
            c.ToRgba8(picture.Bytes);
            c.Release();
            return picture;
        }

        public void Free()
        {
            if (Data == null) return;
            NativeMemory.Free(Data);
            Data = null;
            GC.SuppressFinalize(this);
        }

        ~Picture() => Free();
    }

    // The first frame waits for its pictures: every core draws them. Later ones are drawn on half
    // the cores, so the frame thread keeps a core of its own.
    private static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) };
    private readonly SemaphoreSlim background = new(Math.Max(1, Environment.ProcessorCount / 2));
    // Large pictures (the help pages) are drawn one after another: each needs tens of megabytes while drawn.
    private const float LargePixels = 300_000;

    private readonly Dictionary<string, Entry> textures = [];
    private readonly ConcurrentQueue<(PictureRecipe recipe, Picture picture, int generation)> finished = new();
    private readonly HashSet<string> missingTold = [];
    private int generation;
    private string language = "";
    // The four-colour deck's versions of the diamonds and clubs are drawn once it is chosen.
    private bool fourColour;
    // Pictures begun before the window opened, at the scale it was expected to have.
    private Dictionary<string, Task<Picture>>? early;
    private float earlyScale;
    // Pictures drawn on demand: asked for (drawn or being drawn), and when each was last shown.
    private readonly HashSet<string> onDemand = [];
    private readonly Dictionary<string, double> lastShown = [];
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private double lastSweep;
    private int drawnGeneration;
    private int pending;

    public float RenderedScale { get; private set; }

    /// <summary>Pictures moved to the GPU so far.</summary>
    public int Uploads { get; private set; }


    /// <summary>True while pictures of the current generation are still being drawn.</summary>
    public bool Busy => Volatile.Read(ref pending) > 0;

    private static readonly int EarlyWorkers = Math.Clamp(Environment.ProcessorCount - 1, 1, 3);

    private static float ScaleFor(float windowScale) => Math.Clamp(windowScale * Oversample, 0.5f, 4f);

    /// <summary>
    /// Starts drawing the table's pictures (those of one form in every language) on worker threads for
    /// a window of this scale, before the window is open; <see cref="Prepare"/> takes them over.
    /// </summary>
    public void Begin(float windowScale)
    {
        float scale = ScaleFor(windowScale);
        earlyScale = scale;
        early = [];
        // On three cores: more slowed the window library's own start more than they sped the drawing
        // (measured). Not the card faces: the first frame shows the table before any card is dealt (a
        // resumed hand's faces are drawn on every core once the window is open), and drawing them slowed
        // the window library's start. The largest first, so that the felt, the longest to draw, is not
        // the last the first frame waits for.
        var recipes = PictureBook.All.Where(r => !r.Path.StartsWith("howtoplay/", StringComparison.Ordinal) && !r.Path.StartsWith("bray/", StringComparison.Ordinal) &&
                                                 !r.Path.Contains('@') && !PictureBook.HasVersions(r.Path) && !PictureBook.IsCardFace(r.Path) && !PictureBook.IsFourColour(r.Path))
            .OrderByDescending(r => r.Width * r.Height * MathF.Min(scale, r.MaxScale) * MathF.Min(scale, r.MaxScale));
        // Avatars are begun too: the table shows four of them; the others are let go unshown.
        var order = new ConcurrentQueue<(PictureRecipe recipe, TaskCompletionSource<Picture> done)>();
        foreach (var recipe in recipes)
        {
            var done = new TaskCompletionSource<Picture>(TaskCreationOptions.RunContinuationsAsynchronously);
            early[recipe.Path] = done.Task;
            order.Enqueue((recipe, done));
        }
        for (int i = 0; i < EarlyWorkers; i++)
            ThreadPool.QueueUserWorkItem(_ =>
            {
                while (order.TryDequeue(out var job))
                {
                    try { job.done.SetResult(Picture.Of(job.recipe.Draw(MathF.Min(scale, job.recipe.MaxScale)))); }
                    catch (Exception e) { job.done.SetException(e); }
                }
            });
    }

    /// <summary>Draws the pictures for a window scale; the ones in <paramref name="first"/> are drawn before this returns.
    /// Pictures drawn on demand are drawn again only when held.</summary>
    public void Prepare(float windowScale, Func<PictureRecipe, bool> first)
    {
        float scale = ScaleFor(windowScale);
        RenderedScale = scale;
        int gen = ++generation;
        language = Services.Localization.Selected.Code;
        var wasBegun = early;
        early = null;
        var begun = wasBegun != null && earlyScale == scale ? wasBegun : null;
        fourColour = Tarneeb.Progress.TableOptions.fourColourDeck;
        var wanted = PictureBook.All.Where(s => ShownIn(s, language) && (fourColour || !PictureBook.IsFourColour(s.Path)) && (!IsOnDemand(s) || first(s) || textures.ContainsKey(s.Path))).ToList();
        if (begun != null)
        {
            var unwanted = begun.Where(b => !wanted.Any(w => w.Path == b.Key)).ToList();
            foreach (var (path, _) in unwanted) begun.Remove(path);
            Discard(unwanted.Select(b => b.Value));
        }
        else if (wasBegun != null) Discard(wasBegun.Values);
        var now = wanted.Where(first).ToList();
        var later = wanted.Where(s => !first(s)).ToList();
        Interlocked.Add(ref pending, later.Count);
        var nowBegun = now.Where(s => begun?.ContainsKey(s.Path) == true).ToList();
        // (Not begun: none, unless the window's scale is not the one expected. Parallel.ForEach waits for
        // the workers it asked for even with nothing to draw, and those queue behind the fonts' drawing.)
        var notBegun = now.Except(nowBegun).ToList();
        if (notBegun.Count > 0) Parallel.ForEach(notBegun, Workers, recipe => finished.Enqueue((recipe, Picture.Of(recipe.Draw(MathF.Min(scale, recipe.MaxScale))), gen)));
        foreach (var recipe in nowBegun) finished.Enqueue((recipe, begun![recipe.Path].Result, gen));
        Upload();
        var laterBegun = later.Where(s => begun?.ContainsKey(s.Path) == true).ToList();
        foreach (var recipe in laterBegun)
        {
            begun![recipe.Path].ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) finished.Enqueue((recipe, t.Result, gen));
                else Log.Line($"Pictures: drawing {recipe.Path} failed: {t.Exception?.InnerException?.Message}");
                Interlocked.Decrement(ref pending);
            }, TaskScheduler.Default);
        }
        var rest = later.Except(laterBegun).ToList();
        // At start-up the rest wait for the first frame, which they would only slow. Those of an earlier
        // scale waiting so (the window was resized before its first frame) are dropped: this set has them all.
        if (deferred is { } old) Interlocked.Add(ref pending, -old.recipes.Count);
        deferred = null;
        if (!firstFrameShown) deferred = (rest, scale, gen);
        else DrawInBackground(rest, scale, gen);
    }

    private bool firstFrameShown;
    private (List<PictureRecipe> recipes, float scale, int gen)? deferred;

    /// <summary>The first frame is on screen: the pictures it did not show are drawn now.</summary>
    public void FirstFrameShown()
    {
        firstFrameShown = true;
        if (deferred is not { } d) return;
        deferred = null;
        DrawInBackground(d.recipes, d.scale, d.gen);
    }

    // Pictures begun for a scale the window did not get: freed as they finish.
    private static void Discard(IEnumerable<Task<Picture>> begun)
    {
        foreach (var task in begun)
            task.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) t.Result.Free();
            }, TaskScheduler.Default);
    }

    private void DrawInBackground(List<PictureRecipe> recipes, float scale, int gen)
    {
        bool IsLarge(PictureRecipe recipe)
        {
            float s = MathF.Min(scale, recipe.MaxScale);
            return recipe.Width * recipe.Height * s * s > LargePixels;
        }
        foreach (var recipe in recipes.Where(s => !IsLarge(s))) ThreadPool.QueueUserWorkItem(_ => DrawLater(recipe, scale, gen));
        var large = recipes.Where(IsLarge).ToList();
        if (large.Count > 0)
            ThreadPool.QueueUserWorkItem(_ =>
            {
                foreach (var recipe in large) DrawLater(recipe, scale, gen);
            });
    }

    // A picture with versions per language ("path@code") is kept in the selected language's version
    // only, or as itself when that language has none: the others would only take memory.
    private static bool ShownIn(PictureRecipe recipe, string code)
    {
        int at = recipe.Path.IndexOf('@');
        if (at >= 0) return recipe.Path[(at + 1)..] == code;
        return !PictureBook.HasVersions(recipe.Path) || PictureBook.Find(recipe.Path + "@" + code) == null;
    }

    /// <summary>After the language changed: draws its versions of the pictures that have them. Until they
    /// arrive the versions held stand in; then those are let go.</summary>
    public void FollowLanguage()
    {
        string code = Services.Localization.Selected.Code;
        if (code == language) return;
        language = code;
        // Pictures drawn on demand follow when next shown.
        var missing = PictureBook.All.Where(s => ShownIn(s, code) && !IsOnDemand(s) && !textures.ContainsKey(s.Path)).ToList();
        if (missing.Count == 0) return;
        Log.Line($"Pictures: drawing {missing.Count} for the language {code}");
        Interlocked.Add(ref pending, missing.Count);
        DrawInBackground(missing, RenderedScale, generation);
    }

    /// <summary>After the four-colour deck was chosen: draws its pictures. Until they arrive the usual
    /// ones stand in; turned off, the usual ones show at once. Answers whether the deck changed.</summary>
    private bool FollowDeck()
    {
        bool on = Tarneeb.Progress.TableOptions.fourColourDeck;
        if (on == fourColour) return false;
        fourColour = on;
        var missing = PictureBook.All.Where(s => on && PictureBook.IsFourColour(s.Path) && !textures.ContainsKey(s.Path)).ToList();
        if (missing.Count > 0)
        {
            Log.Line($"Pictures: drawing {missing.Count} for the four-colour deck");
            Interlocked.Add(ref pending, missing.Count);
            DrawInBackground(missing, RenderedScale, generation);
        }
        return true;
    }

    // A version of a picture for the selected language has arrived: the other versions go.
    private void DropOtherVersions(string path)
    {
        int at = path.IndexOf('@');
        string basePath = at < 0 ? path : path[..at];
        if (!PictureBook.HasVersions(basePath)) return;
        foreach (var key in textures.Keys.ToList())
        {
            if (key == path || !(key == basePath || key.StartsWith(basePath + "@", StringComparison.Ordinal))) continue;
            Raylib.UnloadTexture(textures[key].Texture);
            textures.Remove(key);
            lastShown.Remove(key);
            onDemand.Remove(key);
        }
    }

    private void DrawLater(PictureRecipe recipe, float scale, int gen)
    {
        background.Wait();
        try { finished.Enqueue((recipe, Picture.Of(recipe.Draw(MathF.Min(scale, recipe.MaxScale))), gen)); }
        catch (Exception e) { Log.Line($"Pictures: drawing {recipe.Path} failed: {e.Message}"); }
        finally
        {
            background.Release();
            Interlocked.Decrement(ref pending);
        }
    }

    /// <summary>Draws again when the window now needs pictures noticeably sharper than those held.</summary>
    public void OnWindowScale(float windowScale)
    {
        if (windowScale * Oversample > RenderedScale * 1.15f && RenderedScale < 4f)
        {
            Log.Line($"Pictures: drawing again for window scale {windowScale:F2}");
            Prepare(windowScale, _ => false);
        }
    }

    /// <summary>Moves finished pictures to the GPU; answers whether any arrived that was drawn again, or the deck's
    /// colours changed (the frame must be drawn whole). A picture drawn on demand is new on the screen, so the frame redraws where it lies anyway.</summary>
    public unsafe bool Upload()
    {
        SweepUnshown();
        bool any = FollowDeck(), arrived = false;
        while (finished.TryDequeue(out var item))
        {
            var pic = item.picture;
            if (item.generation != generation && textures.ContainsKey(item.recipe.Path))
            {
                pic.Free();
                continue;
            }
            var image = new Image { Data = pic.Data, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            bool opaque = IsOpaque(pic.Bytes);
            pic.Free();
            // Pictures are drawn for the window's scale, so bilinear is enough (and far cheaper
            // than mipmaps on a software renderer).
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            bool replaced = textures.TryGetValue(item.recipe.Path, out var old);
            if (replaced) Raylib.UnloadTexture(old!.Texture);
            var entry = new Entry(tex, item.recipe, pic.Scale, opaque);
            textures[item.recipe.Path] = entry;
            if (entry.OnDemand) lastShown[item.recipe.Path] = clock.Elapsed.TotalSeconds;
            DropOtherVersions(item.recipe.Path);
            Uploads++;
            any |= replaced || !entry.OnDemand;
            arrived = true;
        }
        if (arrived && Complete)
        {
            // The drawing is done: its glyphs and buffers go, and the heaps hand their empty pages back to the system.
            GlyphFont.ReleaseAll();
            if (drawnGeneration != generation)
            {
                drawnGeneration = generation;
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
            MallocTuning.Trim();
        }
        return any;
    }

    /// <summary>The texture at a resource path; null (logged once) when no such picture exists, or while it is being drawn.
    /// A picture that has a version for the selected language (path + "@" + locale code) shows that
    /// version; a picture the game made while running (<see cref="RuntimePictures"/>) is uploaded on first use.</summary>
    public Entry? Get(string path)
    {
        if (fourColour && textures.TryGetValue(path + PictureBook.FourColourSuffix, out var four)) return four;
        bool versions = PictureBook.HasVersions(path);
        if (versions)
        {
            string version = path + "@" + Services.Localization.Selected.Code;
            if (textures.TryGetValue(version, out var l)) return Shown(l);
            if (PictureBook.Find(version) is { } recipe) Ask(recipe);
        }
        if (RuntimePictures.TryGet(path, out var picture, out int runtimeVersion)) return Runtime(path, picture, runtimeVersion);
        // A picture made at run time and forgotten since (a table's seat left behind): its texture goes with it.
        if (runtimeVersions.Remove(path) && textures.Remove(path, out var forgotten)) Raylib.UnloadTexture(forgotten.Texture);
        if (textures.TryGetValue(path, out var e)) return Shown(e);
        if (versions)
        {
            // The selected language's version is still being drawn: another language's stands in.
            foreach (var (key, entry) in textures)
                if (key.StartsWith(path, StringComparison.Ordinal) && key.Length > path.Length && key[path.Length] == '@') return Shown(entry);
        }
        var own = PictureBook.Find(path);
        if (own == null)
        {
            if (missingTold.Add(path)) Log.Line($"Pictures: no picture at '{path}'");
        }
        else if (!versions || PictureBook.Find(path + "@" + Services.Localization.Selected.Code) == null) Ask(own);
        return null;
    }

    private Entry Shown(Entry e)
    {
        if (e.OnDemand) lastShown[e.Recipe.Path] = clock.Elapsed.TotalSeconds;
        return e;
    }

    // A picture drawn on demand that is not held: drawn now on a worker thread (once).
    private void Ask(PictureRecipe recipe)
    {
        if (!IsOnDemand(recipe) || textures.ContainsKey(recipe.Path) || !onDemand.Add(recipe.Path)) return;
        Interlocked.Increment(ref pending);
        float scale = RenderedScale;
        int gen = generation;
        ThreadPool.QueueUserWorkItem(_ => DrawLater(recipe, scale, gen));
    }

    // Pictures drawn on demand that have not been shown for a while are let go (drawn again when next shown).
    private void SweepUnshown()
    {
        double now = clock.Elapsed.TotalSeconds;
        if (now - lastSweep < 1) return;
        lastSweep = now;
        List<string>? gone = null;
        foreach (var (path, at) in lastShown)
            if (now - at > KeepUnshownSeconds) (gone ??= []).Add(path);
        if (gone == null) return;
        foreach (var path in gone)
        {
            lastShown.Remove(path);
            onDemand.Remove(path);
            if (textures.Remove(path, out var entry)) Raylib.UnloadTexture(entry.Texture);
        }
        MallocTuning.Trim();
    }

    private readonly Dictionary<string, int> runtimeVersions = [];

    private unsafe Entry Runtime(string path, Tarneeb.Platform.Picture picture, int version)
    {
        if (textures.TryGetValue(path, out var e) && runtimeVersions.GetValueOrDefault(path) == version) return e;
        Texture2D tex;
        fixed (byte* p = picture.Rgba)
        {
            var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        if (e != null) Raylib.UnloadTexture(e.Texture);
        var recipe = new PictureRecipe(path, picture.Width, picture.Height, _ => throw new InvalidOperationException("a picture made at run time is not drawn again"));
        var entry = new Entry(tex, recipe, 1f, IsOpaque(picture.Rgba));
        textures[path] = entry;
        runtimeVersions[path] = version;
        Uploads++;
        return entry;
    }

    private static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    public int Count => textures.Count;

    /// <summary>Every picture drawn and on the GPU.</summary>
    public bool Complete => !Busy && finished.IsEmpty;

    public void Dispose()
    {
        while (finished.TryDequeue(out var item)) item.picture.Free();
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Texture);
        textures.Clear();
    }
}
