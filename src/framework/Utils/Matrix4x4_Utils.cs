using System.Numerics;

namespace Quorvel.Utils;

/// <summary>
/// Perspective frustum matrices. Rows are written as in the column-vector convention (the point is
/// a column on the right): row i of the matrix is Mi1 … Mi4. Transpose them for the row-vector
/// transforms of System.Numerics.
/// </summary>
public static class Matrix4x4_Utils
{
    /// <summary>Right-handed frustum with depth mapped to [-1, 1].</summary>
    public static Matrix4x4 CreateOpenGLProjectionMatrix(float near, float far, float left, float right, float top, float bottom) => new(
        2 * near / (right - left), 0, (right + left) / (right - left), 0,
        0, 2 * near / (top - bottom), (top + bottom) / (top - bottom), 0,
        0, 0, -(far + near) / (far - near), -2 * far * near / (far - near),
        0, 0, -1, 0);

    /// <summary>The same frustum looking along +z: the third column of the OpenGL one negated.</summary>
    public static Matrix4x4 CreateDirectXProjectionMatrix(float near, float far, float left, float right, float top, float bottom) => new(
        2 * near / (right - left), 0, -(right + left) / (right - left), 0,
        0, 2 * near / (top - bottom), -(top + bottom) / (top - bottom), 0,
        0, 0, (far + near) / (far - near), -2 * far * near / (far - near),
        0, 0, 1, 0);
}
