using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Game.Content.Geometry;

/// <summary>
/// Mesh builders that roll over to a fresh one before a mesh would pass the vertex limit. They come
/// from <paramref name="spare"/> and go back to it emptied once built, so chunk after chunk reuses
/// the same storage instead of growing new lists (a world's build otherwise allocated four times its geometry).
/// </summary>
internal sealed class ChunkBuilders(string name, Stack<MeshBuilder> spare)
{
    /// <summary>Spare builders of one worker, one stack per part of a chunk, so each part gets storage of about its own size back.</summary>
    public sealed class Spares
    {
        private readonly Dictionary<int, Stack<MeshBuilder>> _byPart = new();

        public Stack<MeshBuilder> For(int part)
        {
            if (!_byPart.TryGetValue(part, out var stack)) _byPart[part] = stack = new Stack<MeshBuilder>();
            return stack;
        }
    }

    // Leaves room for the largest single prop after the check.
    private const int RollOver = Mesh.MaxVertices - 12000;

    private readonly List<MeshBuilder> _done = new();
    private MeshBuilder _current = spare.TryPop(out var b) ? b : new MeshBuilder();

    public MeshBuilder Current
    {
        get
        {
            if (_current.VertexCount > RollOver)
            {
                _done.Add(_current);
                _current = spare.TryPop(out var b) ? b : new MeshBuilder();
            }
            return _current;
        }
    }

    public Mesh[] Build()
    {
        var all = new List<MeshBuilder>(_done) { _current };
        // World geometry is only drawn (the road collider has arrays of its own, the ground's is the height grid): packed now, on the GPU alone once uploaded.
        var meshes = all.Where(b => b.VertexCount > 0).Select((b, i) => b.BuildDrawOnly(name + " " + i)).ToArray();
        foreach (var b in all)
        {
            b.Clear();
            spare.Push(b);
        }
        _done.Clear();
        return meshes;
    }
}
