namespace Tern.Engine.UI;

/// <summary>Marks the interfaces the pointer router delivers to components.</summary>
public interface IUIEventTarget { }
