using System.Numerics;

namespace Bascule.Engine.Scene;

/// <summary>
/// World matrices of the transforms a reader asked for (the render list's moving renderers), kept together in
/// one array and refreshed at the end of each step for the transforms that moved since, found from their moves
/// (<see cref="MovedTransforms"/>), not by a scan. A reader then copies them from here without walking the
/// transforms. A transform asked for by several readers has one slot, counted.
/// </summary>
public sealed class WorldMatrices : IMovedObjectVisitor
{
    private readonly MovedTransforms _moves;
    private Matrix4x4[] _matrices = new Matrix4x4[64];
    private int[] _users = new int[64];
    private int[] _free = new int[16];
    private int _freeCount;
    private int _count;

    internal WorldMatrices(MovedTransforms moves) => _moves = moves;

    /// <summary>The matrices by slot, as of the last <see cref="Refresh"/>; a free slot holds whatever it last held.</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => _matrices.AsSpan(0, _count);

    /// <summary>Keeps <paramref name="transform"/>'s world matrix here from now on; returns its slot.</summary>
    internal int Track(Transform transform)
    {
        var slot = transform.MatrixSlot;
        if (slot < 0)
        {
            slot = _freeCount > 0 ? _free[--_freeCount] : Append();
            transform.MatrixSlot = slot;
            transform.Watch(MovedTransforms.WorldMatrices, 1);
            _matrices[slot] = transform.LocalToWorld;
        }
        _users[slot]++;
        return slot;
    }

    /// <summary>One reader of <paramref name="transform"/>'s matrix less; the last one frees its slot.</summary>
    internal void Untrack(Transform transform)
    {
        var slot = transform.MatrixSlot;
        if (slot < 0 || --_users[slot] > 0)
            return;
        transform.MatrixSlot = -1;
        transform.Watch(MovedTransforms.WorldMatrices, -1);
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    /// <summary>Makes again the matrices of the tracked transforms that moved (or whose ancestor did) since the last refresh.</summary>
    internal void Refresh()
    {
        if (_moves.MovedCount > 0)
            _moves.TakeObjects(this);
    }

    void IMovedObjectVisitor.Visit(SceneObject moved)
    {
        var transform = moved.Transform;
        if (transform.MatrixSlot >= 0)
            _matrices[transform.MatrixSlot] = transform.LocalToWorld;
    }

    private int Append()
    {
        if (_count == _matrices.Length)
        {
            Array.Resize(ref _matrices, _count * 2);
            Array.Resize(ref _users, _count * 2);
        }
        return _count++;
    }
}
