using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>Frame rate, vertical sync, multi-touch and the low-memory flag, set once when created.</summary>
[LuaType]
public sealed class InitBehaviour : SingletonBehaviour<InitBehaviour>
{
    private bool needSaveMem;

    [LuaCallable] public bool NeedSaveMem => needSaveMem;

    /// <summary>Sets the target frame rate and turns vertical sync off.</summary>
    [LuaCallable]
    public int TargetFrameRate
    {
        set
        {
            Time.targetFrameRate = value;
            Time.vSync = false;
        }
    }

    protected override void AfterAwake()
    {
        TargetFrameRate = 60;
        needSaveMem = SystemInfo.systemMemorySize < ConfigUtil.instance.loadIntValue("minClearMemSize", 1024);
        Screen.multiTouchEnabled = false;
    }

    [LuaCallable]
    public void init() { }
}
