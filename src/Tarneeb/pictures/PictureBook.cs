using System.Collections.Concurrent;

namespace Tarneeb.Desktop;

/// <summary>Every picture the game uses, by resource path, all drawn by our own code.</summary>
public static class PictureBook
{
    /// <summary>
    /// Static fields are initialised from top to bottom, so this must stay above Versioned, which
    /// reads it. Build in turn must not use Versioned or Faces, which are still null while it runs.
    /// </summary>
    public static IReadOnlyList<PictureRecipe> All { get; } = Build();

    /// <summary>
    /// Scans the list for an exact, case-sensitive match and gives null for an unknown path.
    /// </summary>
    public static PictureRecipe? Find(string path) => All.FirstOrDefault(p => p.Path == path);

    /// <summary>Whether the picture comes in versions per language ("path@code").</summary>
    public static bool HasVersions(string path) => Versioned.Contains(path);

    private static readonly HashSet<string> Versioned = All.Where(p => p.Path.Contains('@')).Select(p => p.Path[..p.Path.IndexOf('@')]).ToHashSet();

    /// <summary>Ends the path of a picture's four-colour-deck version (diamonds blue, clubs green).</summary>
    public const string FourColourSuffix = "+4";

    /// <summary>Whether the picture is a four-colour-deck version, drawn only while that deck is chosen.</summary>
    public static bool IsFourColour(string path) => path.EndsWith(FourColourSuffix, StringComparison.Ordinal);

    /// <summary>Whether the picture is a card's face (either deck).</summary>
    public static bool IsCardFace(string path) => Faces.Contains(path);

    /// <summary>
    /// Lists a "+4" path for every suit, though Build makes one only for diamonds and clubs. A path
    /// accepted here may thus have no recipe: Find returns null for "Cards/hk+4".
    /// </summary>
    private static readonly HashSet<string> Faces =
        CardPainter.Suits.SelectMany(s => CardPainter.Numbers.SelectMany(n => new[] { FacePath(s, n), FacePath(s, n) + FourColourSuffix })).ToHashSet();

    /// <summary>
    /// Gives, for example, "Cards/hk" for the king of hearts. Build and Faces both use it, so their
    /// paths can't drift apart.
    /// </summary>
    private static string FacePath(string suit, string number) => "Cards/" + (suit + number).ToLowerInvariant();

    private static List<PictureRecipe> Build()
    {
        var list = new List<PictureRecipe>();
        foreach (var s in CardPainter.Suits)
            foreach (var n in CardPainter.Numbers)
            {
                string path = FacePath(s, n);
                list.Add(new(path, CardPainter.W, CardPainter.H, k => CardPainter.Face(s, n, k)));
                if (SuitShapes.ChangesInFourColours(s))
                    list.Add(new(path + FourColourSuffix, CardPainter.W, CardPainter.H, k => CardPainter.Face(s, n, k, fourColour: true)));
            }
        list.Add(new("Cards/card_back", CardPainter.W, CardPainter.H, CardPainter.Back));
        foreach (var (suit, name) in new[] { ("S", "spade"), ("H", "heart"), ("D", "diamond"), ("C", "club") })
        {
            list.Add(new($"Cards/{name}icon", IconPainter.Size, IconPainter.Size, k => IconPainter.Suit(suit, k)));
            if (SuitShapes.ChangesInFourColours(suit))
                list.Add(new($"Cards/{name}icon" + FourColourSuffix, IconPainter.Size, IconPainter.Size, k => IconPainter.Suit(suit, k, fourColour: true)));
        }
        list.Add(new("Cards/icon", IconPainter.Size, IconPainter.Size, IconPainter.AllSuits));
        // Shows all suits at once, diamonds and clubs among them, so it always needs a four-colour
        // version.
        list.Add(new("Cards/icon" + FourColourSuffix, IconPainter.Size, IconPainter.Size, k => IconPainter.AllSuits(k, fourColour: true)));
        foreach (var look in AvatarPainter.Looks)
            list.Add(new("avatars/" + look.Name, AvatarPainter.Size, AvatarPainter.Size, k => AvatarPainter.Draw(look, k)));
        list.Add(new("bray/firstPrize", MedalPainter.W, MedalPainter.H, k => MedalPainter.Draw(1, k)));
        list.Add(new("bray/secondPrize", MedalPainter.W, MedalPainter.H, k => MedalPainter.Draw(2, k)));
        for (int page = 1; page <= HelpPainter.Pages; page++)
            foreach (int target in Tarneeb.Shell.HowToPlayScript.namesTarget(page) ? Tarneeb.Progress.HouseRules.Targets : [Tarneeb.Progress.HouseRules.Standard.target])
            {
                // The drawing functions run after the loop is over, and a for loop has one shared
                // variable. Without the copy, each would see page 5 and draw the scoring page.
                int p = page, t = target;
                string path = Tarneeb.Shell.HowToPlayScript.pageSprite(p, t);
                list.Add(new(path, HelpPainter.W, HelpPainter.H, k => HelpPainter.Draw(p, k, null, t)));
                // The same page in Arabic, shown while Arabic is the language (the picture's "@ar" form).
                list.Add(new(path + "@ar", HelpPainter.W, HelpPainter.H, k => HelpPainter.Draw(p, k, Tarneeb.Shell.TarneebTexts.Arabic, t)));
            }
        // The cap limits the work and memory spent on a large picture: at scale 3 it is still
        // drawn at 2, as 1280 by 720 pixels.
        list.Add(new("ui/felt", 640, 360, UiPainter.Felt, MaxScale: 2));
        list.Add(new("ui/panel", 96, 96, UiPainter.Panel, SliceBorder: 30));
        list.Add(new("ui/panel_dark", 64, 64, UiPainter.DarkPanel, SliceBorder: 20));
        // Borders of 27 at top and bottom leave 2 of the 56 units of height to stretch, so the
        // border must stay below half the height.
        list.Add(new("ui/button", 160, 56, k => UiPainter.Button(k, Paint.Hex("#ffe083"), Paint.Hex("#e0a21d"), Paint.Hex("#a8700f")), SliceBorder: 27));
        list.Add(new("ui/button_green", 160, 56, k => UiPainter.Button(k, Paint.Hex("#5fd08a"), Paint.Hex("#23924f"), Paint.Hex("#155f33")), SliceBorder: 27));
        list.Add(new("ui/button_red", 160, 56, k => UiPainter.Button(k, Paint.Hex("#f2727a"), Paint.Hex("#c22a36"), Paint.Hex("#7d141d")), SliceBorder: 27));
        list.Add(new("ui/disc", 64, 64, UiPainter.Disc));
        list.Add(new("ui/ring", 64, 64, UiPainter.Ring));
        list.Add(new("ui/focus", 64, 64, UiPainter.FocusRing, SliceBorder: 28));
        list.Add(new("ui/white", 8, 8, UiPainter.White, MaxScale: 1));
        list.Add(new("ui/arrow_left", 64, 64, k => UiPainter.Arrow(false, k)));
        list.Add(new("ui/arrow_right", 64, 64, k => UiPainter.Arrow(true, k)));
        list.Add(new("ui/card_shadow", CardPainter.W + 24, CardPainter.H + 24, UiPainter.CardShadow, MaxScale: 1));
        list.Add(new("ui/star", ShellPainter.StarSize, ShellPainter.StarSize, ShellPainter.Star));
        list.Add(new("ui/card_glow", CardPainter.W + 24, CardPainter.H + 24, UiPainter.CardGlow, MaxScale: 1));
        return list;
    }

    /// <summary>Draws every picture at the scale (pixels per logical pixel), on all cores.</summary>
    public static IReadOnlyDictionary<string, Canvas> RenderAll(float scale)
    {
        var result = new ConcurrentDictionary<string, Canvas>();
        // Recipes run at the same time, so a drawing function must not share unguarded state with
        // another; HelpPainter keeps its page settings per thread for this reason. If one throws,
        // the whole call fails and no pictures are returned.
        Parallel.ForEach(All, recipe => result[recipe.Path] = recipe.Draw(MathF.Min(scale, recipe.MaxScale)));
        return result;
    }
}
