/*
 * Gives a quick check that static calls, constructors and instance methods work from Lua.
 */
namespace Tern.Lua.Tests.Bridge;

public class SmokeBridgeTests
{
    [Fact]
    public void StaticCallWorks()
    {
        using var env = LuaTestEnv.Create();
        Assert.Equal(3.5, env.Eval("CS.Widget.Add(1, 2.5)"));
        Assert.Equal("int:4", env.Eval("CS.Widget('x'):Describe(4)"));
    }
}
