/*
 * Runs short Lua chunks in a booted client and compares the first value each returns, so a member
 * that is renamed or not exposed to scripts fails here. The client is booted anew for each case,
 * and the shared collection keeps these tests from running beside others that use the same static
 * state.
 */
using Tern.Client.Tests.Boot;
using Tern.Client.World;

namespace Tern.Client.Tests.World;

/// <summary>The role, camera, joystick, HUD and skeleton members as the scripts call them, through the real bridge.</summary>
[Collection(ClientStatics.Name)]
public sealed class RoleBindingTests : IDisposable
{
    readonly BootFixture boot = new();

    public void Dispose()
    {
        // The map manager is held in a static field and would otherwise outlive this test and be
        // found by the next.
        MapManager._instance = null;
        boot.Dispose();
    }

    /// <summary>
    /// Numbers are expected as doubles, even for float members, since they come back through Lua.
    /// For example, SetSpeed(3) and AddSpeed(1) give 4.0.
    /// </summary>
    public static TheoryData<string, object> Expressions => new()
    {
        { "return CS.SkeletonAnimator.IsLoop('run_fast')", true },
        { "return CS.SkeletonAnimator.IsMix('atk1')", true },
        { "local i = CS.SkeletonAnimationInfo() return i.scale", 1.0 },
        { "local r = CS.SceneObject('R'):AddComponent(typeof(CS.RoleController)) r:SetSpeed(3) r:AddSpeed(1) return r.Pa.Speed", 4.0 },
        { "local r = CS.SceneObject('R'):AddComponent(typeof(CS.RoleController)) return r.DefaultAnimationName .. r.RunAnimName", "idlerun" },
        { "local c = CS.SceneObject('C'):AddComponent(typeof(CS.CameraFollow)) CS.CameraFollow.Switch(false) return c.ison", false },
        { "local t = CS.SceneObject('T'):AddComponent(typeof(CS.TouchView)) return t.maxlen", 80.0 },
        { "local m = CS.SceneObject('M'):AddComponent(typeof(CS.SkeletonModelController)) m:SetDarkness(0.25) return m.bInit", false },
        { "return CS.HudManager.Instance:Add(nil, nil) == nil", true },
        { "return CS.SkeletonGraphicController.Get(nil) == nil", true },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void Scripts_reach_the_role_and_skeleton_members_by_their_names(string chunk, object expected) =>
        Assert.Equal(expected, boot.Lua.DoString(chunk)[0]);
}
