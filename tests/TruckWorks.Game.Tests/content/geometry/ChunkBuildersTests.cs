using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.Geometry;

namespace TruckWorks.Game.Tests.content.geometry;

public class ChunkBuildersTests
{
    private static void Boxes(ChunkBuilders b, int count, float x)
    {
        for (var i = 0; i < count; i++) b.Current.AddBox(new Vector3(x, i, 0), Vector3.One, Color32.White);
    }

    [Theory]
    // Enough boxes to roll over to a second mesh, then a chunk of a few, then one of none.
    [InlineData(3000, 5)]
    [InlineData(5, 3000)]
    [InlineData(3000, 0)]
    public void builders_handed_back_build_the_next_chunk_with_nothing_of_the_last(int first, int second)
    {
        var spare = new Stack<MeshBuilder>();
        var a = new ChunkBuilders("a", spare);
        Boxes(a, first, 100f);
        var meshesA = a.Build();
        Assert.Equal(first * 24, meshesA.Sum(m => m.Vertices.Length));
        Assert.NotEmpty(spare);

        var b = new ChunkBuilders("b", spare);
        Boxes(b, second, -100f);
        var meshesB = b.Build();
        // 24 vertices a box; none of them from the first chunk, which lies at x = 100.
        Assert.Equal(second * 24, meshesB.Sum(m => m.Vertices.Length));
        Assert.All(meshesB, m => Assert.True(m.Bounds.Max.X < 0f, $"{m.Name} reaches x = {m.Bounds.Max.X}"));
        Assert.All(meshesB, m => Assert.True(m.Vertices.Length <= Mesh.MaxVertices));
        // What the first chunk built is its own copy, untouched by the reuse.
        Assert.Equal(first * 24, meshesA.Sum(m => m.Vertices.Length));
        Assert.All(meshesA, m => Assert.True(m.Bounds.Min.X > 0f));
    }
}
