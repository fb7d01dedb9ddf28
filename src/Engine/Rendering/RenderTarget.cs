namespace Bascule.Engine.Rendering;

/// <summary>A texture a camera draws into instead of the screen, as data: the host makes the real one.</summary>
public sealed class RenderTarget
{
    public RenderTarget(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(width < 1 ? nameof(width) : nameof(height), "A render target is at least one pixel wide and high");
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Set by <see cref="Release"/>: the host frees the real texture, and nothing draws into this one again.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Gives the texture up for good; the host frees what it made for it at its next frame.</summary>
    public void Release() => IsReleased = true;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
