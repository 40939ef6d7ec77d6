/*
 * Holds a battle report as plain protobuf-net records nested in one another. The report leads from
 * the two hero lists through the rounds to each round's actions, and SoldierStatus is the shared
 * leaf: the battle, its rounds and their actions list their changes with it. Both ends must agree
 * on the ProtoMember numbers, which identify the values in the bytes; member names are not
 * written. Lists start empty, so a list with no entries in the bytes decodes as empty, not null.
 */
using ProtoBuf;

/// <summary>A whole battle report: both camps' heroes, the rounds with their actions and status changes.</summary>
[ProtoContract]
public class BattleInfo
{
    [ProtoMember(1, IsRequired = true)] public List<Hero> redHeroList = [];
    [ProtoMember(2, IsRequired = true)] public List<Hero> blackHeroList = [];
    [ProtoMember(3, IsRequired = true)] public int maxRound;
    [ProtoMember(4, IsRequired = true)] public List<SoldierStatus> startBattleEffected = [];
    [ProtoMember(5, IsRequired = true)] public List<RoundInfo> rounds = [];
    /// <summary>
    /// Declared ahead of numbers 6 and 7, but the number identifies the value in the bytes: moving
    /// the line is harmless, renumbering it breaks the exchange.
    /// </summary>
    [ProtoMember(8, IsRequired = true)] public int result;
    [ProtoMember(6, IsRequired = true)] public int redAuraId;
    [ProtoMember(7, IsRequired = true)] public int blackAuraId;

    /// <summary>Whatever the scripts and the server agree on, as its encoded bytes (a record has no untyped member).</summary>
    [ProtoMember(9, IsRequired = true)] public byte[]? battleEndInfo;

    [ProtoMember(10, IsRequired = true)] public int sceneId;

        [ProtoContract]
    public class Hero
    {
        [ProtoMember(1, IsRequired = true)] public int camp;
        [ProtoMember(2, IsRequired = true)] public int pos;
        [ProtoMember(3, IsRequired = true)] public int uid;
        [ProtoMember(4, IsRequired = true)] public int templateid;
        /// <summary>
        /// IsRequired makes zeros go out as well, yet a null text is still left out and decodes as
        /// null; an empty one is written as 2A 00.
        /// </summary>
        [ProtoMember(5, IsRequired = true)] public string? name;
        [ProtoMember(6, IsRequired = true)] public long maxHp;
        [ProtoMember(7, IsRequired = true)] public int maxAnger;
        [ProtoMember(8, IsRequired = true)] public int startAnger;
        [ProtoMember(9, IsRequired = true)] public int grade;
        [ProtoMember(10, IsRequired = true)] public int level;
        [ProtoMember(11, IsRequired = true)] public int heroUID;
        [ProtoMember(12, IsRequired = true)] public int isMonster;
    }

        [ProtoContract]
    public class RoundInfo
    {
        [ProtoMember(1, IsRequired = true)] public int roundid;
        [ProtoMember(2, IsRequired = true)] public List<ActionInfo> actionInfos = [];
        [ProtoMember(3, IsRequired = true)] public List<SoldierStatus> startRoundEffected = [];
        [ProtoMember(4, IsRequired = true)] public List<SoldierStatus> endRoundEffected = [];
    }

        /// <summary>
        /// Each list keeps its own order, but nothing in the record orders entries of one list
        /// against those of another.
        /// </summary>
        [ProtoContract]
    public class ActionInfo
    {
        [ProtoMember(1, IsRequired = true)] public List<SoldierStatus> startActionEffects = [];
        [ProtoMember(2, IsRequired = true)] public List<SoldierStatus> endActionEffects = [];
        [ProtoMember(3, IsRequired = true)] public List<SoldierStatus> attackActionEffects = [];
    }

        /// <summary>
        /// Clone copies member by member, so a member added here must be added there too, or copies
        /// carry its default. The three lists must not be null when cloning, since the spread and
        /// ConvertAll throw on null.
        /// </summary>
        [ProtoContract]
    public class SoldierStatus
    {
        [ProtoMember(1, IsRequired = true)] public int uid;
        /// <summary>
        /// Not marked as packed, so each entry carries its own key: positions 2 and 5 are written
        /// as 10 02 10 05.
        /// </summary>
        [ProtoMember(2, IsRequired = true)] public List<int> targetPos = [];
        [ProtoMember(3, IsRequired = true)] public long dataChange;
        [ProtoMember(4, IsRequired = true)] public long curHp;
        [ProtoMember(5, IsRequired = true)] public long curAnger;
        [ProtoMember(6, IsRequired = true)] public int attackType;
        [ProtoMember(7, IsRequired = true)] public int attackSkillId;
        [ProtoMember(8, IsRequired = true)] public int defendType;
        [ProtoMember(9, IsRequired = true)] public int defendSkillId;
        [ProtoMember(10, IsRequired = true)] public List<Hurt> hurtInfoList = [];
        [ProtoMember(11, IsRequired = true)] public List<StateStatus> stateInfoList = [];
        [ProtoMember(12, IsRequired = true)] public bool isRevive;
        [ProtoMember(13, IsRequired = true)] public long maxHp;

        /// <summary>A deep copy: its own lists with copies of the entries; this record is left as it is.</summary>
        public SoldierStatus Clone() => new()
        {
            uid = uid, targetPos = [.. targetPos], dataChange = dataChange, curHp = curHp, curAnger = curAnger,
            attackType = attackType, attackSkillId = attackSkillId, defendType = defendType, defendSkillId = defendSkillId,
            hurtInfoList = hurtInfoList.ConvertAll(h => new Hurt { hurtType = h.hurtType, hurtNum = h.hurtNum, uid = h.uid }),
            stateInfoList = stateInfoList.ConvertAll(s => new StateStatus { templateid = s.templateid, uid = s.uid, statusType = s.statusType }),
            isRevive = isRevive, maxHp = maxHp,
        };
    }

        /// <summary>
        /// SoldierStatus.Clone rebuilds these entries in its own initializer, so a new member needs
        /// a place there as well.
        /// </summary>
        [ProtoContract]
    public class Hurt
    {
        [ProtoMember(1, IsRequired = true)] public int hurtType;
        [ProtoMember(2, IsRequired = true)] public long hurtNum;
        [ProtoMember(3, IsRequired = true)] public int uid;
    }

        /// <summary>
        /// Zeros are written, so an entry with all three members at 0 still takes six bytes, 08 00
        /// 10 00 18 00.
        /// </summary>
        [ProtoContract]
    public class StateStatus
    {
        [ProtoMember(1, IsRequired = true)] public int templateid;
        [ProtoMember(2, IsRequired = true)] public int uid;
        [ProtoMember(3, IsRequired = true)] public int statusType;
    }
}
