using System.Numerics;

namespace Bascule.Host;

/// <summary>
/// Gives each instance of a batch its own colour without a buffer of its own: a pose's model matrix, laid out
/// for the library's column vectors, always ends in the row (0, 0, 0, 1), and that row carries the colour
/// instead. The scene's vertex shader reads the colour from it and puts the row back.
/// </summary>
internal static class InstanceColors
{
    /// <summary><paramref name="model"/> (from <see cref="AxisConversion.Model"/>) with its bottom row holding <paramref name="rgba"/>, each part clamped to [0, 1].</summary>
    public static Matrix4x4 Carrying(Matrix4x4 model, Vector4 rgba)
    {
        var color = Vector4.Clamp(rgba, Vector4.Zero, Vector4.One);
        model.M41 = color.X;
        model.M42 = color.Y;
        model.M43 = color.Z;
        model.M44 = color.W;
        return model;
    }
}
