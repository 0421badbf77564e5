namespace Tern.Engine.UI;

/// <summary>What a selectable currently shows.</summary>
public enum ControlState { Normal, Highlighted, Pressed, Disabled }
