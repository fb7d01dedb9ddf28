using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using GpuMaterial = Raylib_cs.Material;
using GpuMesh = Raylib_cs.Mesh;

namespace Bascule.Host;

/// <summary>
/// One frame's drawing of the scene, kept as the window library's own calls and played again with no engine in
/// between: each camera's target made current, cleared or laid over with its kept image of the scenery, and
/// each mesh drawn in one instanced call with every instance the frame drew of it, opaque ones first. What the
/// scene renderer adds to that is its own cost: the render timedemo's limit.
/// </summary>
internal sealed unsafe class FrameReplay
{
    private readonly List<Pass> _passes = new();

    /// <summary>Starts a camera's drawing: into <paramref name="target"/> (the screen when null), from <paramref name="kept"/> or cleared to <paramref name="clear"/>.</summary>
    public void BeginPass(RenderTexture2D? target, StaticView? kept, Color? clear, Matrix4x4 projection, Matrix4x4 view, int cullFace) =>
        _passes.Add(new Pass(target, kept, clear, projection, view, cullFace));

    /// <summary>Adds a draw of <paramref name="instances"/> (library model matrices) to the current pass, with the mesh's earlier draws in it that blend alike.</summary>
    public void Draw(GpuMesh mesh, GpuMaterial material, bool blended, ReadOnlySpan<Matrix4x4> instances)
    {
        var draws = _passes[^1].Draws;
        var draw = draws.Find(d => d.Mesh.VaoId == mesh.VaoId && d.Blended == blended);
        if (draw is null)
            draws.Add(draw = new MeshDraw(mesh, material, blended));
        draw.Instances.AddRange(instances.ToArray());
    }

    /// <summary>Instanced calls the replay makes a frame.</summary>
    public int Calls => _passes.Sum(p => p.Draws.Count);

    /// <summary>Draws the kept frame once and presents it; <paramref name="beforePresent"/> sees it drawn first.</summary>
    public void Play(Action? beforePresent)
    {
        Raylib.BeginDrawing();
        foreach (var pass in _passes)
        {
            if (pass.Target is { } target)
                Raylib.BeginTextureMode(target);
            if (pass.Kept is not null)
                pass.Kept.CopyTo(pass.Target?.Id ?? 0u);
            else if (pass.Clear is { } clear && pass.Target is null)
                ScreenClear.Clear(clear);
            else if (pass.Clear is { } targetClear)
                Raylib.ClearBackground(targetClear);
            Raylib.BeginMode3D(new Camera3D { Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective });
            Rlgl.SetMatrixProjection(pass.Projection);
            Rlgl.SetMatrixModelView(pass.View);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(pass.CullFace);
            for (var step = 0; step < 2; step++)
            {
                var blended = step == 1;
                if (blended)
                    Rlgl.EnableColorBlend();
                else
                    Rlgl.DisableColorBlend();
                foreach (var draw in pass.Draws)
                {
                    if (draw.Blended != blended)
                        continue;
                    var instances = CollectionsMarshal.AsSpan(draw.Instances);
                    fixed (Matrix4x4* transforms = instances)
                        Raylib.DrawMeshInstanced(draw.Mesh, draw.Material, transforms, instances.Length);
                }
            }
            Rlgl.EnableColorBlend();
            Raylib.EndMode3D();
            if (pass.Target is not null)
                Raylib.EndTextureMode();
        }
        beforePresent?.Invoke();
        Raylib.EndDrawing();
    }

    private sealed record Pass(RenderTexture2D? Target, StaticView? Kept, Color? Clear, Matrix4x4 Projection, Matrix4x4 View, int CullFace)
    {
        public List<MeshDraw> Draws { get; } = new();
    }

    private sealed record MeshDraw(GpuMesh Mesh, GpuMaterial Material, bool Blended)
    {
        public List<Matrix4x4> Instances { get; } = new();
    }
}
