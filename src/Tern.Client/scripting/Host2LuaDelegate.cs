namespace Tern.Client.Scripting;

/// <summary>The script callback type of the client's callback slots: one text argument, no result; runs on the main thread.</summary>
public delegate void Host2LuaDelegate(string rsp);
