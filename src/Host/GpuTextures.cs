using Bascule.Engine.Logging;
using Bascule.Engine.Rendering;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// The textures materials name: image files by content path (loaded once; one that is missing or unreadable
/// is logged once and stays absent) and the render textures cameras draw into, one per <see cref="RenderTarget"/>.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".bmp", ".tga"];

    private readonly string _contentDirectory;
    private readonly Log _log;
    private readonly Dictionary<string, Texture2D?> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    public GpuTextures(string contentDirectory, Log log)
    {
        _contentDirectory = contentDirectory;
        _log = log;
    }

    /// <summary>The render texture for <paramref name="target"/>, made at its size on first use.</summary>
    public RenderTexture2D Target(RenderTarget target)
    {
        if (!_targets.TryGetValue(target, out var texture))
        {
            texture = Raylib.LoadRenderTexture(target.Width, target.Height);
            Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
            _targets.Add(target, texture);
        }
        return texture;
    }

    /// <summary>Frees the render textures of targets given up since the last call.</summary>
    public void FreeReleasedTargets()
    {
        foreach (var (target, texture) in _targets)
        {
            if (!target.IsReleased)
                continue;
            Raylib.UnloadRenderTexture(texture);
            _targets.Remove(target);
        }
    }

    /// <summary>
    /// The texture a material property holds: a render target once a camera has drawn into it, or an image
    /// file by content path. Null for null, for a target not drawn yet, and for a file that does not load.
    /// </summary>
    public Texture2D? Find(object? property) => property switch
    {
        RenderTarget { IsReleased: false } target => _targets.TryGetValue(target, out var texture) ? texture.Texture : null,
        string path => File(path),
        _ => null,
    };

    public void Dispose()
    {
        foreach (var texture in _files.Values)
        {
            if (texture is { } loaded)
                Raylib.UnloadTexture(loaded);
        }
        foreach (var target in _targets.Values)
            Raylib.UnloadRenderTexture(target);
        _files.Clear();
        _targets.Clear();
    }

    private Texture2D? File(string path)
    {
        if (_files.TryGetValue(path, out var known))
            return known;
        var loaded = Load(path);
        _files.Add(path, loaded);
        return loaded;
    }

    private Texture2D? Load(string path)
    {
        var file = Locate(path);
        if (file is null)
        {
            _log.Error($"Texture '{path}' not found in {_contentDirectory}; drawing the plain colour");
            return null;
        }
        var texture = Raylib.LoadTexture(file);
        if (texture.Id == 0)
        {
            _log.Error($"Texture '{path}' ({file}) could not be read; drawing the plain colour");
            return null;
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>The file of a content path, given with its extension or without one (then the first image extension that exists).</summary>
    private string? Locate(string path)
    {
        var bare = Path.Combine(_contentDirectory, path);
        if (Path.HasExtension(path) && System.IO.File.Exists(bare))
            return bare;
        foreach (var extension in ImageExtensions)
        {
            if (System.IO.File.Exists(bare + extension))
                return bare + extension;
        }
        return null;
    }
}
