using System.Numerics;
using Engine;

namespace Quorvel.Extensions;

/// <summary>Flat-shaded mesh construction.</summary>
public static class Mesh_Ext
{
    /// <summary>
    /// A flat-shaded mesh: every triangle gets its own three vertices and its face normal. The
    /// index array is rewritten in place to 0, 1, 2, … for the complete triples it holds.
    /// </summary>
    public static Mesh CreateFrom(Vector3[] points, int[] triangles, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(triangles);
        var vertices = new Vector3[triangles.Length];
        var normals = new Vector3[triangles.Length];
        int complete = triangles.Length >= 3 ? triangles.Length / 3 : 0;
        for (int i = 0; i < complete; i++)
        {
            var a = points[triangles[3 * i]];
            var b = points[triangles[3 * i + 1]];
            var c = points[triangles[3 * i + 2]];
            var normal = MathEx.NormalizedOrZero(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
            {
                normals[3 * i + k] = normal;
                triangles[3 * i + k] = 3 * i + k;
            }
            vertices[3 * i] = a;
            vertices[3 * i + 1] = b;
            vertices[3 * i + 2] = c;
        }

        var mesh = new Mesh
        {
            Vertices = vertices,
            Normals = normals,
            // a trailing incomplete group is no triangle; the mesh keeps only whole ones
            Triangles = triangles.Length % 3 == 0 ? triangles : triangles[..(complete * 3)],
        };
        if (colors is not null) mesh.Colors = colors;
        return mesh;
    }

    /// <summary>One flat triangle of the first three points.</summary>
    public static Mesh CreateTriangle(Vector3[] points, Color[]? colors = null) => CreateFrom(points, [0, 1, 2], colors);
}
