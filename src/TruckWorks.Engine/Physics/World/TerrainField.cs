using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// The collision side of a terrain: its grid of vertices in the frame of its static body. Rays are
/// answered from the grid directly (a walk over the cells the ray crosses), and the triangle shapes
/// that bodies collide with are made a chunk at a time, only where a rigid body comes near.
/// </summary>
internal sealed class TerrainField
{
    /// <summary>Cells along each side of a chunk.</summary>
    public const int ChunkCells = 16;

    private readonly Collider _owner;
    private readonly PhysicsBody _body;
    private readonly BodyBuilder _builder;
    private readonly JVector[] _vertices;
    private readonly int _cols, _rows;
    private readonly float _x0, _z0, _dx, _dz, _minY, _maxY;
    private readonly int _chunksX, _chunksZ;
    private readonly bool[] _built;
    private readonly List<RigidBodyShape> _newShapes = new();

    public TerrainField(Collider owner, PhysicsBody body, BodyBuilder builder, JVector[] vertices, int cols, int rows)
    {
        _owner = owner;
        _body = body;
        _builder = builder;
        _vertices = vertices;
        _cols = cols;
        _rows = rows;
        _x0 = vertices[0].X;
        _z0 = vertices[0].Z;
        _dx = vertices[1].X - vertices[0].X;
        _dz = vertices[cols].Z - vertices[0].Z;
        _minY = float.MaxValue;
        _maxY = float.MinValue;
        foreach (var v in vertices)
        {
            _minY = MathF.Min(_minY, v.Y);
            _maxY = MathF.Max(_maxY, v.Y);
        }
        _chunksX = (cols - 2) / ChunkCells + 1;
        _chunksZ = (rows - 2) / ChunkCells + 1;
        _built = new bool[_chunksX * _chunksZ];
    }

    public Collider Owner => _owner;

    public PhysicsBody Body => _body;

    /// <summary>Chunks whose triangles are in the world so far.</summary>
    public int BuiltChunks { get; private set; }

    /// <summary>
    /// Makes the triangles under a world-space box (grown by <paramref name="margin"/>) collide,
    /// building the chunks they belong to that are not built yet.
    /// </summary>
    public void EnsureAround(in JBoundingBox box, float margin)
    {
        var j = _body.Jitter;
        var min = box.Min - new JVector(margin, margin, margin);
        var max = box.Max + new JVector(margin, margin, margin);
        // The box's corners in the body frame give the cell range it covers there.
        float lx = float.MaxValue, lz = float.MaxValue, hx = float.MinValue, hz = float.MinValue, ly = float.MaxValue, hy = float.MinValue;
        for (var k = 0; k < 8; k++)
        {
            var corner = new JVector((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var p = JVector.ConjugatedTransform(corner - j.Position, j.Orientation);
            lx = MathF.Min(lx, p.X); hx = MathF.Max(hx, p.X);
            ly = MathF.Min(ly, p.Y); hy = MathF.Max(hy, p.Y);
            lz = MathF.Min(lz, p.Z); hz = MathF.Max(hz, p.Z);
        }
        if (hy < _minY || ly > _maxY) return;
        var cx0 = CellX(lx) / ChunkCells;
        var cx1 = CellX(hx) / ChunkCells;
        var cz0 = CellZ(lz) / ChunkCells;
        var cz1 = CellZ(hz) / ChunkCells;
        if (hx < _x0 || hz < _z0 || lx > _x0 + (_cols - 1) * _dx || lz > _z0 + (_rows - 1) * _dz) return;
        for (var cz = cz0; cz <= cz1; cz++)
            for (var cx = cx0; cx <= cx1; cx++)
                if (!_built[cz * _chunksX + cx]) BuildChunk(cx, cz);
    }

    /// <summary>Builds every chunk (tools and tests that want the whole terrain in the world).</summary>
    public void BuildAll()
    {
        for (var cz = 0; cz < _chunksZ; cz++)
            for (var cx = 0; cx < _chunksX; cx++)
                if (!_built[cz * _chunksX + cx]) BuildChunk(cx, cz);
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _x0) / _dx), 0, _cols - 2);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _z0) / _dz), 0, _rows - 2);

    /// <summary>
    /// One chunk's triangles. The mesh takes a ring of cells around the chunk as well, so triangles on
    /// the chunk's border know their neighbours (the edge filter smooths contacts across shared edges);
    /// only the chunk's own triangles become shapes.
    /// </summary>
    private void BuildChunk(int cx, int cz)
    {
        _built[cz * _chunksX + cx] = true;
        BuiltChunks++;
        int x0 = cx * ChunkCells, z0 = cz * ChunkCells;
        int x1 = Math.Min(x0 + ChunkCells, _cols - 1), z1 = Math.Min(z0 + ChunkCells, _rows - 1);
        int ax0 = Math.Max(x0 - 1, 0), az0 = Math.Max(z0 - 1, 0);
        int ax1 = Math.Min(x1 + 1, _cols - 1), az1 = Math.Min(z1 + 1, _rows - 1);
        int w = ax1 - ax0 + 1, h = az1 - az0 + 1;
        var vertices = new JVector[w * h];
        for (var z = 0; z < h; z++)
            for (var x = 0; x < w; x++)
                vertices[z * w + x] = _vertices[(az0 + z) * _cols + ax0 + x];
        var indices = new int[(w - 1) * (h - 1) * 6];
        var k = 0;
        for (var z = 0; z < h - 1; z++)
        {
            for (var x = 0; x < w - 1; x++)
            {
                var i00 = z * w + x;
                var i10 = i00 + 1;
                var i01 = i00 + w;
                var i11 = i01 + 1;
                indices[k++] = i00; indices[k++] = i01; indices[k++] = i10;
                indices[k++] = i10; indices[k++] = i01; indices[k++] = i11;
            }
        }
        var mesh = new TriangleMesh(vertices, indices, ignoreDegenerated: true);
        // A triangle's centroid lies inside its cell, so it tells which triangles are the chunk's own.
        float lx = _x0 + x0 * _dx, hx = _x0 + x1 * _dx, lz = _z0 + z0 * _dz, hz = _z0 + z1 * _dz;
        _newShapes.Clear();
        var mv = mesh.Vertices;
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            var t = mesh.Indices[i];
            var c = (mv[t.IndexA] + mv[t.IndexB] + mv[t.IndexC]) * (1f / 3f);
            if (c.X > lx && c.X < hx && c.Z > lz && c.Z < hz) _newShapes.Add(new TerrainTriangleShape(_owner, mesh, i));
        }
        _builder.AddShapes(_body, _owner, _newShapes);
        _newShapes.Clear();
    }

    /// <summary>
    /// Nearest triangle the ray enters from its upper side with a hit parameter below
    /// <paramref name="maxLambda"/>, in world space; every such hit goes to <paramref name="all"/> when given.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, float maxLambda, List<(int Triangle, JVector Normal, float Lambda)>? all,
        out JVector normal, out float lambda)
    {
        normal = default;
        lambda = maxLambda;
        var j = _body.Jitter;
        var o = JVector.ConjugatedTransform(origin - j.Position, j.Orientation);
        var d = JVector.ConjugatedTransform(direction, j.Orientation);

        // Clip the ray to the grid's box.
        float t0 = 0, t1 = maxLambda;
        if (!Clip(o.X, d.X, _x0, _x0 + (_cols - 1) * _dx, ref t0, ref t1)
            || !Clip(o.Y, d.Y, _minY, _maxY, ref t0, ref t1)
            || !Clip(o.Z, d.Z, _z0, _z0 + (_rows - 1) * _dz, ref t0, ref t1)) return false;

        // Walk in pieces about a cell long, testing every cell under each piece (widened a little, so
        // rounding never skips a cell the ray grazes). Pieces come in ray order, so the first hit
        // that lies before the end of the current piece is the nearest.
        var flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        var step = flat > 1e-9f ? MathF.Min(_dx, _dz) / flat : t1 - t0;
        if (!(step > 0)) step = t1 - t0;
        var found = false;
        var bestLocalNormal = JVector.Zero;
        var best = maxLambda;
        var eps = 1e-4f * MathF.Min(_dx, _dz);
        var pieces = (int)MathF.Min(MathF.Ceiling((t1 - t0) / step), 1 << 20);
        for (var piece = 0; piece <= pieces; piece++)
        {
            var a = t0 + piece * step;
            var b = piece >= pieces - 1 ? t1 : t0 + (piece + 1) * step;
            var pa = o + d * a;
            var pb = o + d * b;
            var ix0 = CellX(MathF.Min(pa.X, pb.X) - eps);
            var ix1 = CellX(MathF.Max(pa.X, pb.X) + eps);
            var iz0 = CellZ(MathF.Min(pa.Z, pb.Z) - eps);
            var iz1 = CellZ(MathF.Max(pa.Z, pb.Z) + eps);
            for (var iz = iz0; iz <= iz1; iz++)
            {
                for (var ix = ix0; ix <= ix1; ix++)
                {
                    var i00 = iz * _cols + ix;
                    var i10 = i00 + 1;
                    var i01 = i00 + _cols;
                    var i11 = i01 + 1;
                    TestTriangle(i00 * 2, i00, i01, i10, o, d, all, ref found, ref best, ref bestLocalNormal, j.Orientation);
                    TestTriangle(i00 * 2 + 1, i10, i01, i11, o, d, all, ref found, ref best, ref bestLocalNormal, j.Orientation);
                }
            }
            if (all == null && found && best <= b) break;
            if (b >= t1) break;
        }
        if (all != null)
        {
            // Neighbouring pieces share cells: keep one hit per triangle.
            all.Sort(static (p, q) => p.Triangle != q.Triangle ? p.Triangle.CompareTo(q.Triangle) : 0);
            var kept = 0;
            for (var i = 0; i < all.Count; i++)
                if (kept == 0 || all[kept - 1].Triangle != all[i].Triangle) all[kept++] = all[i];
            all.RemoveRange(kept, all.Count - kept);
            return kept > 0;
        }
        if (!found) return false;
        lambda = best;
        normal = JVector.Transform(bestLocalNormal, j.Orientation);
        return true;
    }

    private void TestTriangle(int id, int a, int b, int c, in JVector o, in JVector d, List<(int, JVector, float)>? all,
        ref bool found, ref float best, ref JVector bestNormal, in JQuaternion orientation)
    {
        var tri = new JTriangle(_vertices[a], _vertices[b], _vertices[c]);
        if (!tri.RayIntersect(o, d, JTriangle.CullMode.BackFacing, out var n, out var l) || !(l >= 0)) return;
        if (all != null)
        {
            if (l < best) all.Add((id, JVector.Transform(n, orientation), l));
            return;
        }
        if (l >= best) return;
        best = l;
        bestNormal = n;
        found = true;
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        var a = (lo - o) / d;
        var b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}

/// <summary>One triangle of a terrain chunk (rays meet terrain through its field, not these).</summary>
internal sealed class TerrainTriangleShape(Collider owner, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}
