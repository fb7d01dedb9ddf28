using System.Numerics;

namespace Bascule.Engine.Rendering;

/// <summary>
/// What to draw this frame, as plain data rebuilt by <see cref="RenderRegistry.Build"/>: the cameras, the
/// light, the mesh instances sorted so that each <see cref="RenderBatch"/> shares a mesh and a material, and
/// those to be told before each camera draws. The host reads it and draws; it never changes the scene.
/// </summary>
public sealed class RenderList
{
    internal RenderBuffer<Camera> CameraBuffer { get; } = new();

    internal RenderBuffer<MeshInstance> InstanceBuffer { get; } = new();

    internal RenderBuffer<Matrix4x4> MatrixBuffer { get; } = new();

    internal RenderBuffer<RenderBatch> BatchBuffer { get; } = new();

    internal RenderBuffer<IPreCameraRender> PreCameraBuffer { get; } = new();

    /// <summary>The enabled cameras, earliest created first; each carries its own pose, projection and culling mask.</summary>
    public ReadOnlySpan<Camera> Cameras => CameraBuffer.Span;

    /// <summary>The first enabled directional light, or null when there is none.</summary>
    public RenderLight? Light { get; internal set; }

    /// <summary>Every drawn mesh, grouped by mesh and material; within a group the static renderers first, each part in creation order.</summary>
    public ReadOnlySpan<MeshInstance> Instances => InstanceBuffer.Span;

    /// <summary>Each instance's local-to-world matrix, at the instance's index: a batch's matrices lie side by side, ready for one instanced draw.</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => MatrixBuffer.Span;

    public ReadOnlySpan<RenderBatch> Batches => BatchBuffer.Span;

    public ReadOnlySpan<IPreCameraRender> PreCameraRenders => PreCameraBuffer.Span;

    /// <summary>How many instances come from static renderers.</summary>
    public int StaticCount { get; internal set; }

    /// <summary>
    /// Goes up each time what the static renderers show changes: one came or went, moved, or was re-dressed (mesh,
    /// material, a material property, layer). While it holds, an image of them from an unmoved camera stays true.
    /// </summary>
    public int StaticVersion { get; internal set; }

    /// <summary>Goes up each time the batches change (a renderer came, went, or changed mesh or material), so a host can keep its instancing buffers until then.</summary>
    public int BatchVersion { get; internal set; }

    /// <summary>Tells every subscriber that <paramref name="camera"/> is about to draw. The host calls it before each camera.</summary>
    public void BeforeCamera(Camera camera)
    {
        foreach (var subscriber in PreCameraBuffer.Span)
            subscriber.OnPreCameraRender(camera);
    }
}
