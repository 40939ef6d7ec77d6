/*
 * Cuts the time line into stretches at the window edges and tells which stretch a given time falls
 * in. The constructors check their input and let Build turn frames into times; Test then searches
 * from lastId onward and stores where it stopped, so its answer depends on earlier calls. Clear
 * has to come before the same object follows a time that starts over.
 */
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// Tells where a moving time stands against windows given in frames: entering or inside a
/// window, leaving or outside one, or past the last. The time only moves forward.
/// </summary>
[LuaType]
public class FrameTest
{
    [LuaType]
    public enum Type
    {
        FirstEnable = 0,
        FirstDisable = 1,
        Enable = 2,
        Disable = 3,
        Ended = 4,
    }

    /// <summary>
    /// With just these two points Test answers Ended at once; input refused by a constructor leaves
    /// this state.
    /// </summary>
    private float[] points = [float.MinValue, float.MaxValue];
    private int pointCnt = 2;
    private int lastId;

    [LuaCallable]
    public FrameTest(float startFrame, float endFrame, float frameRate)
    {
        if (startFrame >= endFrame)
        {
            Log.Error("StartFrame >= EndFrame");
            return;
        }
        Build([startFrame], [endFrame], frameRate);
    }

    [LuaCallable]
    public FrameTest(float[] startFrame, float[] endFrame, float frameRate)
    {
        if (startFrame == null || startFrame.Length == 0)
        {
            Log.Error("StartFrame Cnt == 0");
            return;
        }
        if (endFrame == null || endFrame.Length != startFrame.Length)
        {
            Log.Error("StartFrame Cnt != EndFrame Cnt");
            return;
        }
        Build(startFrame, endFrame, frameRate);
    }

    private void Build(float[] starts, float[] ends, float frameRate)
    {
        int n = starts.Length;
        points = new float[2 * n + 2];
        points[0] = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            // Window i becomes stretch 2i+1, so odd stretches lie inside and even ones outside:
            // frames 30 to 60 at rate 30 give min, 1, 2, max.
            points[2 * i + 1] = starts[i] / frameRate;
            points[2 * i + 2] = ends[i] / frameRate;
        }
        points[^1] = float.MaxValue;
        pointCnt = points.Length;
    }

    [LuaCallable]
    public Type Test(float nowT, bool useAniStateTime = true)
    {
        // The last stretch answers FirstDisable once, on entry, and Ended from the next call on.
        if (lastId == pointCnt - 2) return Type.Ended;
        if (!useAniStateTime) nowT *= 0.5f;
        for (int i = lastId; i < pointCnt - 1; i++)
        {
            // A shared edge belongs to the earlier stretch: with edges 1 and 2, time 1 is still
            // Disable, 1.5 gives FirstEnable, and a jump from 0 to 3 gives FirstDisable.
            if (points[i] > nowT || points[i + 1] < nowT) continue;
            bool first = i != lastId;
            lastId = i;
            if (i % 2 == 1) return first ? Type.FirstEnable : Type.Enable;
            return first ? Type.FirstDisable : Type.Disable;
        }
        return Type.Ended;
    }

    [LuaCallable]
    public void Clear() => lastId = 0;
}
