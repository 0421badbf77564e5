namespace Tern.Lua;

/// <summary>
/// A C# function callable from Lua. It reads its arguments from <paramref name="L"/>, pushes its
/// results and returns their count (a negative count is reported as an error); throwing is safe
/// (the bridge turns it into a Lua error).
/// NOTE: it must leave the stack as it found it plus exactly the returned results.
/// </summary>
public delegate int LuaCFunc(LuaEnv env, IntPtr L);
