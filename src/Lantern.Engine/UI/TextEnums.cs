namespace Lantern.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// Lines below the rect: dropped (<see cref="Truncate"/>), drawn anyway (<see cref="Overflow"/>), or
/// dropped with the last drawn line ending in "…" (<see cref="Ellipsis"/>).
/// </summary>
public enum VerticalWrapMode { Truncate, Overflow, Ellipsis }
