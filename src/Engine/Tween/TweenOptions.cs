namespace Engine;

/// <summary>How a tween with more than one loop goes round: from the start again, or back and forth.</summary>
public enum LoopType { Restart = 0, Yoyo = 1 }

/// <summary>How a rotation reaches its end angles: the shortest way, or through the whole difference (full turns included).</summary>
public enum RotateMode { Fast = 0, FastBeyond360 = 1 }

/// <summary>The segments of a path: straight lines between the points, or a curve through them (Catmull-Rom).</summary>
public enum PathType { Linear = 0, CatmullRom = 1 }

/// <summary>Axes a vector tween writes; the others keep the target's own value.</summary>
[Flags]
public enum AxisConstraint { None = 0, X = 1, Y = 2, Z = 4, W = 8 }
