namespace Tern.Engine.UI;

/// <summary>Marks the interfaces the event system delivers to components.</summary>
public interface IUIEventTarget { }
