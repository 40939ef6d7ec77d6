using Client.Library.Binding;

namespace Client.Library.Guide;

/// <summary>Progress of a tutorial step, group or module; the numbers go to and come from the server.</summary>
[LuaType]
public enum GuideStatus
{
    None = 0,
    Started = 1,
    Finished = 2,
}

/// <summary>How the speaking character enters.</summary>
[LuaType]
public enum GuideAnimationType
{
    None = 0,
    Born = 1,
    Stand = 2,
}

/// <summary>Where the speech bubble and its character stand.</summary>
[LuaType]
public enum GuideCharPosType
{
    None = 0,
    Left = 1,
    Right = 2,
    LeftBottom = 3,
    RightBottom = 4,
}

/// <summary>The direction a drag hint travels.</summary>
public enum MoveDirect
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
}

/// <summary>The table "Guide" and its columns.</summary>
public static class GuideTbl
{
    public const string tblName = "Guide";
    public const string id = "id";
    public const string module = "module";
    public const string group = "group";
    public const string keyStep = "keyStep";
    public const string order = "order";
    public const string sys = "sys";
    public const string shadow = "shadow";
    public const string view = "view";
    public const string waitDeactiveView = "waitDeactiveView";
    public const string condScript = "condScript";
    public const string actionScript = "actionScript";
    public const string endCondScript = "endCondScript";
    public const string afterActionScript = "afterActionScript";
    public const string notifyCondScript = "notifyCondScript";
    public const string charAnimation = "charAnimation";
    public const string charPos = "charPos";
    public const string charText = "charText";
    public const string list = "list";
    public const string button = "button";
    public const string list2 = "list2";
    public const string button2 = "button2";
    public const string autoFinishWhenViewChanged = "autoFinishWhenViewChanged";
    public const string pauseGuide = "pauseGuide";
}

/// <summary>The table "UIOpenBase" that gates features by level and VIP level.</summary>
public static class UIOpenTbl
{
    public const string tblName = "UIOpenBase";
    public const string id = "id";
    public const string conditionType = "conditionType";
    public const string level = "level";
    public const string vipLevel = "vipLevel";
    public const string isOpen = "isOpen";
}
