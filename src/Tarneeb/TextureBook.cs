using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// The pictures as textures, drawn by our code for the window's real pixel size. Drawing happens on
/// worker threads; uploads on the frame thread. When the window grows enough that pictures would be
/// magnified, they are drawn again at the new size and swapped in as they finish.
/// </summary>
public sealed class TextureBook : IDisposable
{
    // Pictures are drawn a little larger than 1:1 because the table shows cards somewhat enlarged.
    private const float Oversample = 1.25f;

    /// <summary>A picture on the GPU; <see cref="Opaque"/> when every one of its pixels is.</summary>
    public sealed record Entry(Texture2D Texture, PictureRecipe Recipe, float Scale, bool Opaque);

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
    private int drawnGeneration;
    private int pending;

    public float RenderedScale { get; private set; }

    /// <summary>Pictures moved to the GPU so far.</summary>
    public int Uploads { get; private set; }


    /// <summary>True while pictures of the current generation are still being drawn.</summary>
    public bool Busy => Volatile.Read(ref pending) > 0;

    /// <summary>Draws every picture for a window scale; the ones in <paramref name="first"/> are drawn before this returns.</summary>
    public void Prepare(float windowScale, Func<PictureRecipe, bool> first)
    {
        float scale = Math.Clamp(windowScale * Oversample, 0.5f, 4f);
        RenderedScale = scale;
        int gen = ++generation;
        language = Services.Localization.Selected.Code;
        fourColour = Tarneeb.Progress.TableOptions.fourColourDeck;
        var wanted = PictureBook.All.Where(s => ShownIn(s, language) && (fourColour || !PictureBook.IsFourColour(s.Path))).ToList();
        var now = wanted.Where(first).ToList();
        var later = wanted.Where(s => !first(s)).ToList();
        Interlocked.Add(ref pending, later.Count);
        Parallel.ForEach(now, Workers, recipe => finished.Enqueue((recipe, Picture.Of(recipe.Draw(MathF.Min(scale, recipe.MaxScale))), gen)));
        Upload();
        DrawInBackground(later, scale, gen);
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
        var missing = PictureBook.All.Where(s => ShownIn(s, code) && !textures.ContainsKey(s.Path)).ToList();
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

    /// <summary>Moves finished pictures to the GPU; answers whether any arrived, or the deck's colours
    /// changed (the frame must be drawn again, whole).</summary>
    public unsafe bool Upload()
    {
        bool any = FollowDeck();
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
            if (textures.TryGetValue(item.recipe.Path, out var old)) Raylib.UnloadTexture(old.Texture);
            textures[item.recipe.Path] = new Entry(tex, item.recipe, pic.Scale, opaque);
            DropOtherVersions(item.recipe.Path);
            Uploads++;
            any = true;
        }
        if (any && Complete && drawnGeneration != generation)
        {
            drawnGeneration = generation;
            // The drawing's buffers are all freed now: hand the heap's empty pages back to the system.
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
        if (versions && textures.TryGetValue(path + "@" + Services.Localization.Selected.Code, out var l)) return l;
        if (RuntimePictures.TryGet(path, out var picture, out int version)) return Runtime(path, picture, version);
        if (textures.TryGetValue(path, out var e)) return e;
        if (versions)
        {
            // The selected language's version is still being drawn: another language's stands in.
            foreach (var (key, entry) in textures)
                if (key.StartsWith(path, StringComparison.Ordinal) && key.Length > path.Length && key[path.Length] == '@') return entry;
        }
        if (PictureBook.Find(path) == null && missingTold.Add(path)) Log.Line($"Pictures: no picture at '{path}'");
        return null;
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
