namespace Bascule.Engine.UI;

/// <summary>One graphic to draw, with its rectangle in screen pixels and its canvas's scale (screen pixels per canvas unit).</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect Rect, float Scale);
