/*
 * Builds UI objects in small steps that stack on each other. Rect and Stretched create a laid-out
 * child, Paint gives an object a coloured face, Label adds text on a child of its own, and Button
 * combines these into a clickable control. Canvas makes the root object such a tree hangs from,
 * and Gradient computes a picture in memory. The class holds no state beyond its shared palette,
 * which ModuleScene also uses for the mute button.
 */
using System.Numerics;
using Engine;

namespace App.Scene;

/// <summary>Small helpers that build UI objects the way the main scene lays them out (reference pixels, 1080 × 2340).</summary>
public static class UiBuilder
{
    public static readonly Color Ink = new(0.17f, 0.19f, 0.24f);
    public static readonly Color Accent = new(0.31f, 0.49f, 1f);
    public static readonly Color Coral = new(1f, 0.54f, 0.36f);
    public static readonly Color Glass = new(1f, 1f, 1f, 0.92f);

    public static GameObject Canvas(World world, string name, int sortingOrder)
    {
        var go = world.CreateObject(name);
        RectTransform.Of(go);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A rectangle anchored at (ax, ay) of its parent, its pivot at the same point, offset by (x, y).</summary>
    public static GameObject Rect(GameObject parent, string name, float ax, float ay, float x, float y, float width, float height)
    {
        var go = parent.CreateChild(name);
        var rt = RectTransform.Of(go);
        // With both anchors on one point the parent's size adds nothing, so sizeDelta is the real
        // size. An anchor of (0.5, 0.5) with zero offset centres the rectangle in its parent.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(ax, ay);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
        return go;
    }

    public static GameObject Stretched(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        RectTransform.Of(go).Stretch();
        return go;
    }

    /// <summary>
    /// The type parameter lets a caller add a subclass of Image and get it back typed, without a
    /// cast.
    /// </summary>
    public static T Paint<T>(GameObject go, Color color, float cornerRadius = 0) where T : Image, new()
    {
        var image = go.AddComponent<T>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    public static Image Paint(GameObject go, Color color, float cornerRadius = 0) => Paint<Image>(go, color, cornerRadius);

    public static Text Label(GameObject parent, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Stretched(parent, "Text");
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        // The text covers its whole parent, so it must not be a pointer target itself; presses
        // then reach the face behind it.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button with a rounded face and a label on its first child.</summary>
    public static Button Button(GameObject parent, string name, float ax, float ay, float x, float y, float width, float height,
        string text, Color face, Color ink, int fontSize = 40, float? cornerRadius = null)
    {
        var go = Rect(parent, name, ax, ay, x, y, width, height);
        // Without a given radius the ends become half circles: a 300 × 100 button gets a radius of
        // 50.
        Paint(go, face, cornerRadius ?? MathF.Min(width, height) / 2);
        Label(go, text, fontSize, ink);
        return go.AddComponent<Button>();
    }

    /// <summary>A vertical gradient picture, top colour first.</summary>
    public static Sprite Gradient(Color top, Color bottom, int height = 256)
    {
        // The picture is one pixel wide with four bytes (RGBA) per row; it gets its width when it
        // is stretched on screen.
        var pixels = new byte[height * 4];
        for (int y = 0; y < height; y++)
        {
            // Row 0 gives 0 (top) and the last row gives 1 (bottom), as 255 / 255 does at the
            // default height. The division needs at least two rows.
            var c = Color.Lerp(top, bottom, y / (height - 1f));
            pixels[y * 4] = (byte)(c.r * 255); pixels[y * 4 + 1] = (byte)(c.g * 255);
            // Alpha is written as 255, so the picture is opaque whatever alpha the two colours
            // carry.
            pixels[y * 4 + 2] = (byte)(c.b * 255); pixels[y * 4 + 3] = 255;
        }
        return Sprite.Create(new Texture2D(1, height, pixels) { name = "Backdrop" });
    }
}
