using System.Numerics;

namespace Bascule.Engine.UI;

/// <summary>One label of the immediate-mode pass: its screen rectangle, text, font size, alignment and final colour.</summary>
public readonly record struct GuiLabel(Rect Rect, string Text, int FontSize, TextAnchor Alignment, Vector4 Color);
