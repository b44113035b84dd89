using System.Collections.Concurrent;

namespace Tarneeb.Desktop;

/// <summary>Every picture the game uses, by resource path, all drawn by our own code.</summary>
public static class PictureBook
{
    public static IReadOnlyList<PictureSpec> All { get; } = Build();

    public static PictureSpec? Find(string path) => All.FirstOrDefault(p => p.Path == path);

    private static List<PictureSpec> Build()
    {
        var list = new List<PictureSpec>();
        foreach (var s in CardPainter.Suits)
            foreach (var n in CardPainter.Numbers)
                list.Add(new("Cards/" + (s + n).ToLowerInvariant(), CardPainter.W, CardPainter.H, k => CardPainter.Face(s, n, k)));
        list.Add(new("Cards/card_back", CardPainter.W, CardPainter.H, CardPainter.Back));
        foreach (var (suit, name) in new[] { ("S", "spade"), ("H", "heart"), ("D", "diamond"), ("C", "club") })
            list.Add(new($"Cards/{name}icon", IconPainter.Size, IconPainter.Size, k => IconPainter.Suit(suit, k)));
        list.Add(new("Cards/icon", IconPainter.Size, IconPainter.Size, IconPainter.AllSuits));
        return list;
    }

    /// <summary>Draws every picture at the scale (pixels per logical pixel), on all cores.</summary>
    public static IReadOnlyDictionary<string, Canvas> RenderAll(float scale)
    {
        var result = new ConcurrentDictionary<string, Canvas>();
        Parallel.ForEach(All, spec => result[spec.Path] = spec.Draw(scale));
        return result;
    }
}
