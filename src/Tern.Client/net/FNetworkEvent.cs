namespace Tern.Client.Net;

/// <summary>A pending connected or closed report; the callback is the one set when it was reported.</summary>
public readonly record struct FNetworkEvent(int errcode, string msg, Action<int, string>? callback);
