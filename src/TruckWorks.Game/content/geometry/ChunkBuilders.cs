using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game;

/// <summary>Mesh builders that roll over to a fresh one before a mesh would pass the vertex limit.</summary>
internal sealed class ChunkBuilders(string name)
{
    // Leaves room for the largest single prop after the check.
    private const int RollOver = Mesh.MaxVertices - 12000;

    private readonly List<MeshBuilder> _done = new();
    private MeshBuilder _current = new();

    public MeshBuilder Current
    {
        get
        {
            if (_current.VertexCount > RollOver)
            {
                _done.Add(_current);
                _current = new MeshBuilder();
            }
            return _current;
        }
    }

    public Mesh[] Build()
    {
        var all = new List<MeshBuilder>(_done) { _current };
        return all.Where(b => b.VertexCount > 0).Select((b, i) => b.Build(name + " " + i)).ToArray();
    }
}
