namespace Tern.Engine.UI;

/// <summary>What a selectable currently shows.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
