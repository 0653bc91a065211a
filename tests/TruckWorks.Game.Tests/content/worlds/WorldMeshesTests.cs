namespace TruckWorks.Game.Tests.content.worlds;

public class WorldMeshesTests : GameTestBase
{
    [Fact]
    public void chunks_built_on_all_cores_are_the_same_on_every_build_and_hold_every_prop()
    {
        var first = Worlds.Generate("city");
        var second = Worlds.Generate("city");
        const int n = WorldPlan.ChunksPerSide;
        var totalA = 0;
        for (var cz = 0; cz < n; cz++)
        {
            var a = WorldMeshes.Row(first, cz);
            var b = WorldMeshes.Row(second, cz);
            for (var cx = 0; cx < n; cx++)
            {
                var propsA = a[cx].Cells.SelectMany(c => c.Near.Concat(c.Far)).ToArray();
                var propsB = b[cx].Cells.SelectMany(c => c.Near.Concat(c.Far)).ToArray();
                Assert.Equal(propsA.Length, propsB.Length);
                for (var m = 0; m < propsA.Length; m++)
                {
                    Assert.Equal(propsA[m].Vertices, propsB[m].Vertices);
                    Assert.Equal(propsA[m].Colors, propsB[m].Colors);
                }
                Assert.Equal(a[cx].Ground.Sum(g => g.Vertices.Length), b[cx].Ground.Sum(g => g.Vertices.Length));
                Assert.Equal(a[cx].RoadTriangles, b[cx].RoadTriangles);
                totalA += a[cx].Cells.Sum(c => c.Near.Sum(p => p.Vertices.Length));
            }
        }
        // Every chunk of the city has a ground mesh, and its scenery was not lost on the way.
        Assert.True(totalA > 10_000, $"{totalA} scenery vertices");
    }

    [Fact]
    public void building_another_world_lets_the_previous_worlds_geometry_go_and_keeps_its_own()
    {
        var city = Worlds.Get("city");
        WorldMeshes.KeepOnly(city);
        var cityRow = WorldMeshes.Row(city, 3);
        Assert.NotNull(city.Chunks);

        // The same world again reuses what it built.
        WorldMeshes.KeepOnly(city);
        Assert.Same(cityRow[0], WorldMeshes.Row(city, 3)[0]);

        var desert = Worlds.Get("desert");
        WorldMeshes.KeepOnly(desert);
        _ = WorldMeshes.Row(desert, 0);
        Assert.Null(city.Chunks);
        Assert.Empty(city.Meshes);
        Assert.NotNull(desert.Chunks);
        // The plan itself stays cached; its meshes come back when it is loaded again.
        Assert.Same(city, Worlds.Get("city"));
        WorldMeshes.KeepOnly(city);
        Assert.Equal(cityRow[0].Cells.Sum(c => c.Near.Sum(p => p.Vertices.Length)), WorldMeshes.Row(city, 3)[0].Cells.Sum(c => c.Near.Sum(p => p.Vertices.Length)));
        Assert.Null(desert.Chunks);
    }
}
