using Client.Library.Binding;

namespace Client.Library;

/// <summary>Counts frames and game seconds while the game is not slowed, for an average rate.</summary>
[LuaType]
public class PausableFPSDetector
{
    private int frame;
    private float accSec;

    [LuaCallable]
    public PausableFPSDetector() { }

    /// <summary>Called by the scripts once per frame.</summary>
    [LuaCallable]
    public void Update()
    {
        if (InternalTime.timeScale <= 0.95f) return;
        frame++;
        accSec += InternalTime.deltaTime;
    }

    [LuaCallable]
    public void Clear()
    {
        frame = 0;
        accSec = 0;
    }

    [LuaCallable]
    public float FPS => accSec == 0 ? -1f : frame / accSec;

    [LuaCallable]
    public float AccSec => accSec;
}
