/*
 * Turns a world's UI draw list into raylib calls in screen pixels, keeping textures and text
 * layouts from frame to frame. Draw is the entry point: it sends each image through Sprite to a
 * quad or a fan, and each text through a cached TextLayout to DrawLabel, where immediate-mode
 * labels end up as well. The frame counter it advances orders the label slots by age. Font atlases
 * and sprite textures belong to this object, so Dispose has to run while the window is still open,
 * as WindowHost.Close does.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Bascule.Engine;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.UI;
using Raylib_cs;
using Image = Bascule.Engine.UI.Image;
using Rect = Bascule.Engine.UI.Rect;

namespace Bascule.Host;

/// <summary>
/// Draws the UI over the scene: each canvas's graphics in tree order (images as coloured or textured quads,
/// horizontally filled ones clipped, radially filled ones as a fan; texts with their outlines), then the
/// labels of the immediate-mode pass. Call <see cref="Draw"/> between BeginDrawing and EndDrawing, after the
/// scene. Unchanged texts are neither encoded nor measured again, so a steady frame allocates nothing.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// The mode passed to Rlgl.Begin: each three vertices form a separate triangle.
    /// </summary>
    private const int Triangles = 0x0004;
    private const int GuiLayoutSlots = 32;

    private readonly Log _log;
    private readonly FontAtlases _fonts;
    /// <summary>
    /// Keyed by the Text object itself and holding it weakly, so a layout can be collected along
    /// with its text and needs no explicit removal.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLayout> _textLayouts = new();
    /// <summary>
    /// Immediate-mode labels have no lasting object to hang a layout on, so they share these slots,
    /// reused by age in GuiLayout.
    /// </summary>
    private readonly TextLayout[] _guiLayouts = new TextLayout[GuiLayoutSlots];
    /// <summary>
    /// A null value records a sprite that failed to load, so it is neither looked for nor reported
    /// again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _sprites = new();
    /// <summary>
    /// Scratch space for DrawRadial, sized for its largest case: the start, four corners and the
    /// end.
    /// </summary>
    private readonly float[] _arcAngles = new float[6];
    private string? _contentRoot;
    private long _frame;

    /// <param name="log">Where a missing font or sprite is reported, once each.</param>
    /// <param name="fontPath">The font file; by default DejaVu Sans as <see cref="FontLocator"/> finds it.</param>
    /// <param name="contentRoot">The folder sprite paths are relative to; by default the world's content library's.</param>
    public UiRenderer(Log log, string? fontPath = null, string? contentRoot = null)
    {
        _log = log;
        _fonts = new FontAtlases(fontPath ?? FontLocator.Find(), log);
        _contentRoot = contentRoot;
        for (var i = 0; i < _guiLayouts.Length; i++)
            _guiLayouts[i] = new TextLayout();
    }

    /// <summary>Whether a missing or broken font left text to raylib's built-in font.</summary>
    public bool UsesFallbackFont => _fonts.IsFallback;

    public void Draw(World world)
    {
        // Counts from 1 in the first frame, so slots never used, still at 0, count as the oldest.
        _frame++;
        // Looked up only while no root is known; the first one found is kept from then on.
        if (_contentRoot is null && world.Container.HasBinding(typeof(ContentLibrary)))
            _contentRoot = world.Container.Resolve<ContentLibrary>().Root;
        // A fan's winding follows the sign of its sweep, so with culling on, one of the two
        // directions would vanish.
        Rlgl.DisableBackfaceCulling();
        foreach (var item in world.UI.DrawList)
        {
            if (item.Graphic is Image image)
                DrawImage(image, item.Rect);
            else if (item.Graphic is Text text)
                DrawText(text, item.Rect, item.Scale);
        }
        // Runs after the canvases have been drawn, which puts its labels on top of them.
        var gui = world.UI.RunImmediateGui();
        foreach (var label in gui.Labels)
            DrawLabel(GuiLayout(label.Text, Math.Max(1, label.FontSize)), label.Rect, label.Alignment, ToColor(label.Color), default, 0f);
        // Rlgl batches vertices and applies culling when the batch is submitted, so the UI must be
        // flushed before culling is turned back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _fonts.Dispose();
        foreach (var texture in _sprites.Values)
        {
            if (texture is { } loaded)
                Raylib.UnloadTexture(loaded);
        }
        _sprites.Clear();
    }

    private void DrawImage(Image image, Rect rect)
    {
        var color = ToColor(image.DrawColor);
        var sprite = Sprite(image.Sprite);
        switch (image.FillMethod)
        {
            case FillMethod.Radial:
                DrawRadial(image, rect, sprite, color);
                break;
            default:
                var filled = image.FilledRect(rect);
                if (filled.Size.X <= 0f || filled.Size.Y <= 0f)
                    return;
                if (sprite is { } texture)
                {
                    // The sprite is clipped with the rectangle, not squeezed into what is left of it.
                    var u0 = (filled.Position.X - rect.Position.X) / rect.Size.X;
                    var u1 = (filled.Max.X - rect.Position.X) / rect.Size.X;
                    var source = new Rectangle(u0 * texture.Width, 0, (u1 - u0) * texture.Width, texture.Height);
                    Raylib.DrawTexturePro(texture, source, ToRectangle(filled), Vector2.Zero, 0f, color);
                }
                else
                {
                    Raylib.DrawRectangleRec(ToRectangle(filled), color);
                }
                break;
        }
    }

    /// <summary>A pie slice of the rectangle: a fan from its centre through the start, the corners passed and the end.</summary>
    private void DrawRadial(Image image, Rect rect, Texture2D? sprite, Color color)
    {
        var (start, sweep) = image.RadialArc();
        if (sweep == 0f || rect.Size.X <= 0f || rect.Size.Y <= 0f)
            return;
        var half = rect.Size / 2f;
        var count = 0;
        _arcAngles[count++] = 0f;
        var direction = MathF.Sign(sweep);
        // The angles of the four corners seen from the centre; they depend on the rectangle's
        // proportions and are 45° off the axes only for a square.
        Span<float> corners = [MathF.Atan2(half.Y, half.X), MathF.Atan2(half.Y, -half.X), MathF.Atan2(-half.Y, -half.X), MathF.Atan2(-half.Y, half.X)];
        foreach (var corner in corners)
        {
            // Distance from the start to the corner, measured in the direction of the sweep and
            // wrapped into 0 to a full turn. In a square with start -90° and sweep +90°, the
            // corners give 135°, 225°, 315° and 45°; only 45° lies inside, so the fan has two
            // triangles.
            var offset = (direction * (corner - start)) % MathF.Tau;
            if (offset < 0f)
                offset += MathF.Tau;
            // Strict bounds leave out a corner that coincides with the start or the end, which
            // would add a triangle without area.
            if (offset > 0f && offset < MathF.Abs(sweep))
                _arcAngles[count++] = offset;
        }
        _arcAngles[count++] = MathF.Abs(sweep);
        // Corners were found in a fixed order, not in sweep order; sorting just them, between the
        // fixed first and last entries, keeps the fan from folding over itself.
        _arcAngles.AsSpan(1, count - 2).Sort();

        var centre = rect.Position + half;
        // Without a sprite, raylib's default white texture lets the vertex colour show unchanged.
        Rlgl.SetTexture(sprite?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = EdgePoint(start, half);
        for (var i = 1; i < count; i++)
        {
            var next = EdgePoint(start + direction * _arcAngles[i], half);
            Vertex(centre, Vector2.Zero, half);
            Vertex(centre, previous, half);
            Vertex(centre, next, half);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> leaves the rectangle, from the centre.</summary>
    private static Vector2 EdgePoint(float angle, Vector2 half)
    {
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // The nearer of the two sides hit is the exit point; a ray almost parallel to a side never
        // reaches it, hence the huge distance instead of a division by zero. With half (100, 50)
        // at 45°, x gives 141.4 and y 70.7, so the point is (50, 50).
        var x = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue;
        var y = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
        return direction * MathF.Min(x, y);
    }

    private static void Vertex(Vector2 centre, Vector2 offset, Vector2 half)
    {
        // Maps -half..+half to 0..1, so the centre samples the middle of the sprite. The
        // coordinate must be set before the vertex, which takes the current one.
        Rlgl.TexCoord2f(0.5f + offset.X / (2f * half.X), 0.5f + offset.Y / (2f * half.Y));
        Rlgl.Vertex2f(centre.X + offset.X, centre.Y + offset.Y);
    }

    private void DrawText(Text text, Rect rect, float scale)
    {
        if (text.Value.Length == 0)
            return;
        // Rounded to whole pixels because fonts and layouts are kept per integer size; at least 1,
        // however small the scale.
        var pixelSize = Math.Max(1, (int)MathF.Round(text.FontSize * scale));
        var layout = _textLayouts.GetOrCreateValue(text);
        layout.Set(text.Value, pixelSize, _fonts.Get(pixelSize), _fonts.Spacing(pixelSize));
        var tint = text.TintColor;
        var outline = text.OutlineSize * scale;
        // The outline's alpha is multiplied by the text's own and the tint's, so it fades together
        // with the text.
        DrawLabel(layout, rect, text.Alignment, ToColor(text.DrawColor), ToColor(text.OutlineColor * new Vector4(1f, 1f, 1f, tint.W * text.Color.W)), outline);
    }

    /// <summary>The cached layout of an immediate-mode label: the slot that last held this very text and size, else the least recently used one.</summary>
    private TextLayout GuiLayout(string text, int pixelSize)
    {
        var oldest = _guiLayouts[0];
        foreach (var layout in _guiLayouts)
        {
            // Compares references, not characters: an equal string in a new object takes another
            // slot and is encoded again.
            if (ReferenceEquals(layout.Source, text) && layout.PixelSize == pixelSize)
            {
                layout.LastUsedFrame = _frame;
                return layout;
            }
            if (layout.LastUsedFrame < oldest.LastUsedFrame)
                oldest = layout;
        }
        // The caller draws the layout before asking for the next one, so a slot may be reused
        // within a frame when there are more labels than slots.
        oldest.Set(text, pixelSize, _fonts.Get(pixelSize), _fonts.Spacing(pixelSize));
        oldest.LastUsedFrame = _frame;
        return oldest;
    }

    private void DrawLabel(TextLayout layout, Rect rect, TextAnchor alignment, Color color, Color outlineColor, float outline)
    {
        var pixelSize = layout.PixelSize;
        // Must be the same font and spacing the layout was measured with, or the line widths would
        // not match what is drawn.
        var font = _fonts.Get(pixelSize);
        var spacing = _fonts.Spacing(pixelSize);
        var height = layout.LineCount * pixelSize;
        // The anchor's number counts along rows of three: 5 gives column 2 and row 1, the right
        // edge at middle height.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.Position.Y,
            1 => rect.Position.Y + (rect.Size.Y - height) / 2f,
            _ => rect.Max.Y - height,
        };
        for (var line = 0; line < layout.LineCount; line++)
        {
            var width = layout.LineWidth(line);
            var left = column switch
            {
                0 => rect.Position.X,
                1 => rect.Position.X + (rect.Size.X - width) / 2f,
                _ => rect.Max.X - width,
            };
            // Whole pixels keep the glyphs sharp.
            var at = new Vector2(MathF.Round(left), MathF.Round(top + line * pixelSize));
            var points = layout.Codepoints(line);
            if (outline > 0f)
            {
                // Eight copies shifted around the text form the outline; they go first so that the
                // text covers their middle.
                for (var dx = -1; dx <= 1; dx++)
                {
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        if (dx != 0 || dy != 0)
                            DrawCodepoints(font, points, at + new Vector2(dx, dy) * outline, pixelSize, spacing, outlineColor);
                    }
                }
            }
            DrawCodepoints(font, points, at, pixelSize, spacing, color);
        }
    }

    private static unsafe void DrawCodepoints(Font font, ReadOnlySpan<int> points, Vector2 at, int pixelSize, float spacing, Color color)
    {
        if (points.IsEmpty)
            return;
        fixed (int* first = points)
            Raylib.DrawTextCodepoints(font, first, points.Length, at, pixelSize, spacing, color);
    }

    private Texture2D? Sprite(string? path)
    {
        if (path is null)
            return null;
        if (_sprites.TryGetValue(path, out var known))
            return known;
        Texture2D? texture = null;
        // Resolving the full path first removes any "..", so the prefix test below sees the real
        // location. The separator in that test keeps a root named "content" from matching a
        // sibling "content-old".
        var file = string.IsNullOrEmpty(_contentRoot) ? null : Path.GetFullPath(Path.Combine(_contentRoot, path + ".png"));
        // Only files inside the content folder.
        if (file is not null && file.StartsWith(Path.GetFullPath(_contentRoot!) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file))
        {
            var loaded = Raylib.LoadTexture(file);
            if (loaded.Id != 0)
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
        }
        if (texture is null)
            _log.Warning("The sprite " + path + " could not be loaded: its image is drawn in its colour");
        // Stored on failure too, which is what limits the warning to once per path.
        _sprites[path] = texture;
        return texture;
    }

    private static Rectangle ToRectangle(Rect rect) => new(rect.Position.X, rect.Position.Y, rect.Size.X, rect.Size.Y);

    private static Color ToColor(Vector4 rgba)
    {
        // Adding a half makes the byte cast round to nearest: 0.5 becomes 128, and 1 becomes
        // 255.5, cut to 255. Clamping first keeps the cast within a byte.
        var c = Vector4.Clamp(rgba, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        return new Color((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
    }
}
