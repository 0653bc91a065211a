using System.Numerics;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// A static height field: a grid of heights (row = z, column = x) spaced <see cref="CellSize"/>
/// apart, starting at the object's origin and running along +X and +Z. It collides as a triangle mesh
/// (two triangles a cell, split along the (x0, z1)-(x1, z0) diagonal); rays meet it straight from the grid.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[,] _heights = new float[0, 0];
    private float _cellSize = 1f;

    /// <summary>Heights in metres, indexed [z, x]; at least 2 × 2 for any collision.</summary>
    public float[,] Heights => _heights;

    public float CellSize => _cellSize;

    /// <summary>Extent of the grid along X and Z.</summary>
    public Vector2 Size => new((_heights.GetLength(1) - 1) * _cellSize, (_heights.GetLength(0) - 1) * _cellSize);

    public void SetHeights(float[,] heights, float cellSize)
    {
        if (cellSize <= 0) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells need a positive size.");
        _heights = heights;
        _cellSize = cellSize;
        Changed();
    }

    /// <summary>Height of the triangulated surface at a local (x, z), or NaN outside the grid.</summary>
    public float SampleHeight(float x, float z)
    {
        int rows = _heights.GetLength(0), cols = _heights.GetLength(1);
        var fx = x / _cellSize;
        var fz = z / _cellSize;
        if (rows < 2 || cols < 2 || fx < 0 || fz < 0 || fx > cols - 1 || fz > rows - 1) return float.NaN;
        var ix = Math.Min((int)fx, cols - 2);
        var iz = Math.Min((int)fz, rows - 2);
        return CellHeight(_heights, ix, iz, fx - ix, fz - iz);
    }

    /// <summary>
    /// Height inside grid cell (<paramref name="ix"/>, <paramref name="iz"/>) at fractions
    /// (<paramref name="u"/>, <paramref name="v"/>) along x and z, on the two triangles the collider
    /// builds for the cell (split along its (x0, z1)-(x1, z0) diagonal).
    /// </summary>
    public static float CellHeight(float[,] heights, int ix, int iz, float u, float v)
    {
        var h00 = heights[iz, ix];
        var h10 = heights[iz, ix + 1];
        var h01 = heights[iz + 1, ix];
        var h11 = heights[iz + 1, ix + 1];
        return u + v <= 1
            ? h00 + (h10 - h00) * u + (h01 - h00) * v
            : h11 + (h01 - h11) * (1 - u) + (h10 - h11) * (1 - v);
    }

    internal override void Build(ShapeBuilder builder)
    {
        int rows = _heights.GetLength(0), cols = _heights.GetLength(1);
        if (rows < 2 || cols < 2) return;
        var vertices = new Vector3[rows * cols];
        for (var z = 0; z < rows; z++)
            for (var x = 0; x < cols; x++)
                vertices[z * cols + x] = builder.Scaled(new Vector3(x * _cellSize, _heights[z, x], z * _cellSize) + Center);
        if (builder.TakesHeightField)
        {
            builder.AddHeightField(vertices, cols, rows);
            return;
        }
        var indices = new int[(rows - 1) * (cols - 1) * 6];
        var k = 0;
        for (var z = 0; z < rows - 1; z++)
        {
            for (var x = 0; x < cols - 1; x++)
            {
                var i00 = z * cols + x;
                var i10 = i00 + 1;
                var i01 = i00 + cols;
                var i11 = i01 + 1;
                // Wound so that the faces look up (+Y): ray casts from above hit them.
                indices[k++] = i00; indices[k++] = i01; indices[k++] = i10;
                indices[k++] = i10; indices[k++] = i01; indices[k++] = i11;
            }
        }
        builder.AddTriangles(vertices, indices);
    }
}
