namespace Lantern.Engine;

/// <summary>How a path runs through its points: straight segments, or a Catmull-Rom curve through every point.</summary>
public enum PathType { Linear = 0, CatmullRom = 1 }

/// <summary>
/// Which axes a path moves: all three (Full3D, and Ignore, which leaves the choice to the points),
/// x and z keeping the height (TopDown2D), or x and y keeping the depth (Sidescroller2D).
/// </summary>
public enum PathMode { Ignore = 0, Full3D = 1, TopDown2D = 2, Sidescroller2D = 3 }

/// <summary>
/// How a rotation tween turns: the shortest way to the target (Fast), through the euler angles as
/// given, so 360 turns once (FastBeyond360), or by the angles added about the world's axes
/// (WorldAxisAdd) or the node's own (LocalAxisAdd).
/// </summary>
public enum RotateMode { Fast = 0, FastBeyond360 = 1, WorldAxisAdd = 2, LocalAxisAdd = 3 }
