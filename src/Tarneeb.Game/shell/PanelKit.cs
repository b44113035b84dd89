using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Shell;

/// <summary>The shell panels' building blocks, in the table's look: dark felt panels, gold titles,
/// cream text and rounded buttons.</summary>
public static class PanelKit
{
    public static readonly Rgba Gold = Rgba.FromBytes(255, 224, 131);
    public static readonly Rgba Cream = Rgba.FromBytes(255, 250, 240);
    public static readonly Rgba Ink = Rgba.FromBytes(48, 36, 22);
    public static readonly Rgba SoftWhite = new(1f, 1f, 1f, 0.78f);

    /// <summary>A child at a world position with a rectangle size.</summary>
    public static ViewObject Node(ViewObject parent, string name, float x, float y, float width, float height)
    {
        var v = parent.Scene.Create(name, parent);
        v.Size = new Vector2(width, height);
        v.Position = new Vector3(x, y, 0);
        return v;
    }

    /// <summary>A child at a position relative to its parent, with a rectangle size.</summary>
    public static ViewObject Child(ViewObject parent, string name, Vector2 local, Vector2 size)
    {
        var v = parent.CreateChild(name);
        v.LocalPosition = new Vector3(local, 0);
        v.Size = size;
        return v;
    }

    public static ViewText Label(ViewObject view, string text, float size, Rgba colour, bool bold = false,
        TextAlignment align = TextAlignment.Center)
    {
        var t = view.AddText(text);
        t.Size = size;
        t.Color = colour;
        t.Bold = bold;
        t.Alignment = align;
        return t;
    }

    /// <summary>A text-only child: a label in its own rectangle.</summary>
    public static ViewText Text(ViewObject parent, string name, float x, float y, float width, float height,
        string text, float size, Rgba colour, bool bold = false, TextAlignment align = TextAlignment.Center) =>
        Label(Node(parent, name, x, y, width, height), text, size, colour, bold, align);

    /// <summary>The opaque plate under a panel's dark face: the table never shows through a panel.</summary>
    public static readonly Rgba Plate = Rgba.FromBytes(24, 52, 36);

    /// <summary>A panel body: the dark rounded panel that swallows presses, so nothing under it
    /// reacts. Its own image is an opaque plate; the child "panelface" gives it the table's look.</summary>
    public static ViewObject Panel(ViewObject parent, string name, float x, float y, float width, float height, int order)
    {
        var panel = Node(parent, name, x, y, width, height);
        panel.SortOrder = order;
        panel.AddImage("ui/panel").Color = Plate;
        panel.TakesInput = true;
        panel.AddBehaviour<FocusGroup>();
        Node(panel, "panelface", x, y, width, height).AddImage("ui/panel_dark");
        return panel;
    }

    /// <summary>A rounded button with a caption (child "buttonText"); a tap runs the action.</summary>
    public static ViewObject Button(ViewObject parent, string name, float x, float y, float width, float height,
        string caption, Action? onTap, string sprite = "ui/button", float textSize = 20)
    {
        var b = Node(parent, name, x, y, width, height);
        b.AddImage(sprite);
        var textColour = sprite is "ui/button" or "ui/panel" ? Ink : Rgba.White;
        Text(b, "buttonText", x, y + 1, width - 8, height - 6, caption, textSize, textColour, bold: true);
        if (onTap != null) b.AddBehaviour(new TapBinding(onTap));
        else b.TakesInput = true;
        return b;
    }

    /// <summary>The behaviour of type T on "ScriptEmpty", the table's controller object.</summary>
    public static T? OnController<T>() where T : class => Scene.Find("ScriptEmpty")?.GetBehaviour<T>();
}
