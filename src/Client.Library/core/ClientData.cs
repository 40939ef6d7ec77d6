/*
 * Supplies compile-time strings for addressing tables and their columns, with no state and no
 * logic. In each nested holder actorTbl carries the table name and the other constants carry
 * column names, so a caller pairs ClientData.Hero.actorTbl with ClientData.Hero.soldierId. The
 * values are what count, not the C# identifiers, and nothing here checks that a table or column
 * exists: a misspelt value still compiles. Because they are const, the compiler copies them into
 * the assemblies that use them, so those must be rebuilt after a value changes.
 */
namespace Client.Library;

/// <summary>Table and column names of the game tables, one nested holder per table.</summary>
public static class ClientData
{
    public static class ItemBase
    {
        public const string actorTbl = "ItemBase";
        public const string id = "id";
        public const string category = "category";
        public const string type = "type";
        public const string quality = "quality";
        public const string title = "title";
        public const string icon = "icon";
        public const string summary = "summary";
        public const string desp = "desp";
        public const string sellable = "sellable";
        public const string price = "price";
        public const string isChip = "isChip";
        public const string chipCount = "chipCount";
    }

    public static class HeroBase
    {
        public const string actorTbl = "HeroBase";
        public const string id = "id";
        public const string model = "model";
        public const string title = "title";
        public const string desp = "desp";
        public const string icon = "icon";
        public const string job = "job";
        /// <summary>
        /// Inside a LINQ query expression "group" is a keyword, so there this constant has to be
        /// written HeroBase.@group.
        /// </summary>
        public const string group = "group";
        public const string quality = "quality";
        public const string skillId = "skillId";
        public const string attackType = "attackType";
        public const string weaponSfx = "weaponSfx";
        public const string attackSfx = "attackSfx";
        public const string hurtSfx = "hurtSfx";
        public const string sfxFactor = "sfxFactor";
    }

    public static class Hero
    {
        public const string actorTbl = "Hero";
        public const string id = "id";
        public const string soldierId = "soldierId";
        public const string relationId = "relationId";
    }

    public static class Monster
    {
        public const string actorTbl = "Monster";
        public const string id = "id";
        public const string type = "type";
        public const string actorId = "actorId";
    }

    /// <summary>
    /// Four column names here (attackType, weaponSfx, attackSfx, hurtSfx) also stand in HeroBase as
    /// separate constants; renaming a column in one table leaves the other untouched.
    /// </summary>
    public static class SkillBase
    {
        public const string actorTbl = "SkillBase";
        public const string id = "id";
        public const string name = "name";
        public const string desp = "desp";
        public const string title = "title";
        public const string attackType = "attackType";
        public const string weaponSfx = "weaponSfx";
        public const string attackSfx = "attackSfx";
        public const string hurtSfx = "hurtSfx";
    }

    /// <summary>Its table name has a lower-case s.</summary>
    public static class SubSkill
    {
        /// <summary>
        /// Take the table name from this constant: nameof(SubSkill) yields "SubSkill", which
        /// differs from the value by case.
        /// </summary>
        public const string actorTbl = "Subskill";
        public const string id = "id";
        public const string hurtSfx = "hurtSfx";
    }

    public static class StateBase
    {
        public const string actorTbl = "StateBase";
        public const string id = "id";
        public const string desp = "desp";
        public const string icon = "icon";
        public const string playType = "playType";
        public const string title = "title";
        public const string stateSfx = "stateSfx";
        public const string ctrlType = "ctrlType";
    }

    public static class PosBase
    {
        public const string actorTbl = "PosBase";
        public const string id = "id";
        public const string desName = "desName";
        public const string x = "x";
        public const string y = "y";
    }

    /// <summary>
    /// Has the same columns as PosBase, so only actorTbl tells the two apart; code that mixes the
    /// holders up still compiles and gets valid column names.
    /// </summary>
    public static class UIBattlePos
    {
        public const string actorTbl = "UIBattlePos";
        public const string id = "id";
        public const string desName = "desName";
        public const string x = "x";
        public const string y = "y";
    }

    /// <summary>
    /// Declares no id constant, unlike most holders, so code that handles tables generically cannot
    /// count on one.
    /// </summary>
    public static class GameBaseInfo
    {
        public const string actorTbl = "GameBaseInfo";
        public const string name = "name";
        public const string desName = "desName";
        public const string value = "value";
    }

    /// <summary>
    /// Differs only by case from the weaponSfx column constants of HeroBase and SkillBase: this
    /// holder names a table, those name columns.
    /// </summary>
    public static class WeaponSfx
    {
        public const string actorTbl = "WeaponSfx";
        public const string id = "id";
        public const string sfxName = "sfxName";
        public const string type = "type";
        public const string follow = "follow";
        public const string pos = "pos";
    }

    /// <summary>
    /// Only one column is named here, and there is no id constant.
    /// </summary>
    public static class OtherRes
    {
        public const string actorTbl = "OtherRes";
        public const string res = "res";
    }
}
