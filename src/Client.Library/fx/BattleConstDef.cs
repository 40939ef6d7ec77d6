/*
 * Holds no behaviour, just the names and numbers that C# code and Lua scripts share for the
 * battle. Enum values are written out explicitly, so reordering members is harmless, while
 * changing a number alters the meaning for a script that uses the number itself.
 */
using Client.Library.Binding;

namespace Client.Library;

/// <summary>The battle's shared vocabulary: asset and object names, and the enumerations the scripts use.</summary>
[LuaType]
public static class BattleConstDef
{
    [LuaCallable] public const string Special_Pos = "specialPos";
    [LuaCallable] public const string Pop_Num = "PopNum";
    [LuaCallable] public const string Head_State_View = "HeadStateView";
    [LuaCallable] public const string Head_Energybar_Sfx = "energybar_p";
    [LuaCallable] public const string Hint_Box = "HintBox";
    [LuaCallable] public const string Money_Banner = "MoneyBanner";
    [LuaCallable] public const string Message_Btn = "MessageBtn";

    [LuaType] public enum PopType { Normal = 1, Curve = 2, PopUp = 3 }
    [LuaType] public enum AttackType { None = 0, Stay_Defender = 1, Stay_Missile = 2, Stay_Ray = 3, Run_Attack_Single = 4 }
    [LuaType] public enum AnimState { None = 0, Idle = 1, RunForward = 2, Attack = 3, JumpBack = 4, Hurt = 5, Die = 6, Frozen = 7, Stun = 8 }
    [LuaType] public enum StateType { Normal = 0, Frozen = 1, Stun = 2 }
    /// <summary>
    /// Numbered independently of the similar enums: Stun is 1 here, 2 in StateType and 8 in
    /// AnimState, so going from one to another takes a mapping, not a cast.
    /// </summary>
    [LuaType] public enum ControlType { None = 0, Stun = 1, Stone = 2, Cold = 3, Paralysis = 4, Silent = 5, Nullmagic = 6 }
    [LuaType] public enum HurtType { None = 0, HurtBlood = 1, CureBlood = 2, CritHurt = 3 }
    [LuaType] public enum WeaponPlayTime { AnimStart = 1, AnimEvent = 2 }
    [LuaType] public enum FollowType { FollowHero = 1, WorldPos = 2 }
    [LuaType] public enum SoldierCamp { Red = 0, Black = 1 }
    [LuaType] public enum ActionType { Attack = 1, Defend = 2 }
    [LuaType] public enum StateChange { Add = 1, Remove = 2 }
    [LuaType] public enum EffectEventType { ActionStart = 1, ActionAttack = 2, ActionEnd = 3, RoundStart = 4, RoundEnd = 5, BattleStart = 6, DelayState = 7 }
    /// <summary>
    /// One bit per member, so changes combine: HpChange | PosChange is 4 + 16 = 20, and 20 &amp;
    /// AnimChange gives 0. The next free bit is 64.
    /// </summary>
    [LuaType] [Flags] public enum DataChange { StateChange = 1, AngerChange = 2, HpChange = 4, AnimChange = 8, PosChange = 16, MaxHpChange = 32 }
    [LuaType] public enum SettlementType { Hurt = 0, Cure = 1 }
}
