namespace Tern.Engine;

/// <summary>Lets scene files set a non-public field or property of a component by its name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute { }
