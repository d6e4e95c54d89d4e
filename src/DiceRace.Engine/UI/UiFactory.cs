/*
 * Builds ready-wired UI objects for scene code. Element is the base step, a parented object with a
 * RectTransform; Panel adds an Image to it and Label a TextLabel. Button and Input start from a
 * Panel, add their control component, then hang label children on it and store the references that
 * drawing and text syncing use later. Callers still place the returned object themselves.
 */
using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// Short ways to build UI objects in scene code.
public static class UiFactory
{
    public static GameObject Canvas(string name, int sortingOrder = 0, Vector2? reference = null)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        // Without a reference the canvas keeps its own default resolution.
        if (reference is { } r) c.referenceResolution = r;
        go.AddComponent<RectTransform>();
        return go;
    }

    /// An empty element; place it with the returned object's RectTransform.
    public static GameObject Element(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static RectTransform Rect(this GameObject go) => go.GetRequired<RectTransform>();

    public static GameObject Panel(string name, Transform parent, Color color, float radius = 0)
    {
        var go = Element(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        // The focus ring of a button or field on this object also follows this radius.
        img.cornerRadius = radius;
        return go;
    }

    public static TextLabel Label(string name, Transform parent, string text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = Element(name, parent);
        var l = go.AddComponent<TextLabel>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.alignment = align;
        l.bold = bold;
        return l;
    }

    /// A rounded button with a centred caption (the caption is the child named "Text").
    public static Button Button(string name, Transform parent, string caption, Color fill, Color textColor, float fontSize = 24, float radius = 12)
    {
        var go = Panel(name, parent, fill, radius);
        var b = go.AddComponent<Button>();
        // Drawing multiplies this image's colour by the button's current tint, then restores it,
        // so the fill set here stays the base colour.
        b.targetGraphic = go.GetComponent<Image>();
        var label = Label("Text", go.transform, caption, fontSize, textColor, TextAlign.Center, true);
        label.gameObject.Rect().Stretch(8, 4, 8, 4);
        // Shrinks in steps of 0.9 until the caption fits or the size is at most half: 24 can end
        // near 11.5.
        label.shrinkToFit = true;
        return b;
    }

    /// A one-line input field with a placeholder.
    public static TextInput Input(string name, Transform parent, string placeholder, Color fill, Color textColor, float fontSize = 22, bool password = false)
    {
        var go = Panel(name, parent, fill, 10);
        var img = go.GetComponent<Image>()!;
        img.outlineColor = new Color(1, 1, 1, 0.25f);
        img.outlineWidth = 2;
        var field = go.AddComponent<TextInput>();
        field.password = password;
        field.placeholder = placeholder;
        // Starts empty because TextFieldDisplay writes the visible part of the field's text here,
        // with dots for a password; change the field's text, not the label's.
        field.textComponent = Label("Text", go.transform, "", fontSize, textColor, TextAlign.Left);
        field.textComponent.wrap = false;
        field.textComponent.gameObject.Rect().Stretch(14, 4, 14, 4);
        // The same insets and alignment as the text label put the hint where typing begins.
        // Syncing copies field.placeholder into it and enables it only while the field is empty.
        field.placeholderComponent = Label("Placeholder", go.transform, placeholder, fontSize, textColor.WithAlpha(0.45f), TextAlign.Left);
        field.placeholderComponent.wrap = false;
        field.placeholderComponent.gameObject.Rect().Stretch(14, 4, 14, 4);
        return field;
    }
}
