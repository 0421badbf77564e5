namespace Tern.Lua;

/// <summary>A Lua error seen from C#: the message carries the Lua traceback of where it was raised.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}

/// <summary>
/// Thrown by bridge code to raise a Lua error whose text must reach the script exactly as given
/// (no exception type, no C# stack appended).
/// </summary>
public sealed class LuaRaiseException : Exception
{
    public LuaRaiseException(string message) : base(message) { }
}
