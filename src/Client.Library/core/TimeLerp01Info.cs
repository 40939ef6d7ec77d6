using Client.Library.Binding;

namespace Client.Library;

/// <summary>The three values of a timed interpolation, kept together for the scripts.</summary>
[LuaType]
public class TimeLerp01Info
{
    [LuaCallable]
    public float duringTime;

    [LuaCallable]
    public bool useRealTime;

    [LuaCallable]
    public progressDelegate? handler;

    [LuaCallable]
    public TimeLerp01Info(float duringTime, bool useRealTime, progressDelegate? handler)
    {
        this.duringTime = duringTime;
        this.useRealTime = useRealTime;
        this.handler = handler;
    }
}
