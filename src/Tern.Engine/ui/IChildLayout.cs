namespace Tern.Engine.UI;

/// <summary>A layout controller that places its children; a rebuild starts at the topmost group of a chain.</summary>
public interface IChildLayout : ILayoutDriver { }
