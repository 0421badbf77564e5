namespace Tern.ContentBuilder;

/// <summary>Bad content input: the build stops and names what is wrong.</summary>
public sealed class ContentBuildException(string message, Exception? inner = null) : Exception(message, inner);
