/*
 * Runs short Lua chunks through a booted client and checks the first value each returns, so a
 * world member that scripts can't reach by its name fails here. Each theory row pairs a chunk with
 * its expected value; rows that need a map put the shared setup chunk in front.
 */
using Tern.Client.Tests.Boot;
using Tern.Client.World;

namespace Tern.Client.Tests.World;

/// <summary>The world map's members as the scripts call them, through the real bridge.</summary>
[Collection(ClientStatics.Name)]
public sealed class WorldBindingTests : IDisposable
{
    readonly BootFixture boot = new();

    public void Dispose()
    {
        // The map instance is static and would outlive this test's boot, so it is cleared here;
        // one row expects GetInstance to be nil.
        MapManager._instance = null;
        boot.Dispose();
    }

    /// <summary>
    /// Ends without a return and leaves o, mesh and map in scope for the expression a row appends.
    /// </summary>
    const string MakeMap = """
        local o = CS.SceneObject('Map')
        local mesh = o:AddComponent(typeof(CS.PathMesh))
        mesh.meshSize = 1 mesh.meshHarfSize = 0.5
        local map = CS.MapManager.NewInstance(mesh)
        """;

    /// <summary>
    /// Integers are written as long because the expected value is compared boxed with what Lua
    /// returns. The round trip of (-3, 5) gives -3 * 100 + 5 = -295, and the distance to (3, -4) is
    /// 10 * (3 + 4) = 70.
    /// </summary>
    public static TheoryData<string, object> Expressions => new()
    {
        { "return CS.MapUtils.UVToInt(-3, 5)", (3L << 34) | (5L << 4) | 1 },
        { "local uv = CS.MapUtils.IntToUV(CS.MapUtils.UVToInt(-3, 5)) return uv.u * 100 + uv.v", -295L },
        { "return CS.MapManager.GetInstance() == nil", true },
        { MakeMap + "return map:GetSign()", -2147483647L },
        { MakeMap + "return mesh:GetCell(-1) == nil", true },
        { "return CS.MapCell(0, 0):GetHForCell(CS.MapCell(3, -4))", 70L },
        { "return CS.MapCellState.inclose", 1L },
        { "return CS.RoleActionType.MoveToTargetPos", 6L },
        { "return CS.Layers.NameToLayer('Nav')", 11L },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void Scripts_reach_the_world_members_by_their_names(string chunk, object expected) =>
        Assert.Equal(expected, boot.Lua.DoString(chunk)[0]);
}
