/*
 * Pins the names and numbers of the game's enumerations against tables written out by hand. One
 * theory runs once per enumeration: it parses the table text, reads the same pairs from the enum
 * by reflection and compares the two lists. Adding, renaming or renumbering a member therefore
 * fails here until the table is changed too, which is the moment to check the stored configuration
 * that uses the number.
 */
using Game.Abilities;
using Game.Battle;
using Game.Interface;

namespace Game.Tests.Assets.Config;

// The tables store these by number (and the authoring files may name them by number), so every name and number
// is pinned here from the table layout, not read back from the enumerations themselves.
public class ConfigEnumerationTests
{
    /// <summary>
    /// Each text lists "Name number" pairs separated by a comma and one space, and the parser
    /// depends on exactly that form. Keep the pairs in ascending order of number, because
    /// Enum.GetNames returns names sorted by value and the lists are compared in order.
    /// </summary>
    public static TheoryData<Type, string> Enumerations => new()
    {
        { typeof(ZbBuffType), "Replace 0, Superposition 1, None 2, NoBuff 3, RefreshSuperposition 4, MagicSuperposition 5" },
        { typeof(LumGainBuffType), "None 0, StateGain 1, ResultGain 2, AttributeGain 3" },
        { typeof(ZbDeBuffType), "None 0, Vertigo 1, Silent 2" },
        { typeof(ZbBulletType), "TargetSingle 0, NoTargetSingle 1, Aoe 2" },
        {
            typeof(ZbSkillSlotType),
            "Normal 0, SkillOne 1, SkillTwo 2, Ultimate 3, Innate 4, Public 5, NormalTwo 6, NormalThree 7, NormalFour 8, " +
            "SkillThree 9, SkillFour 10, SkillFive 11, SkillSix 12, SkillSeven 13, SkillEight 14, SkillNine 15, " +
            "SkillTen 16, Passive 17, BuffSkill 18, None 19"
        },
        { typeof(ZbSkillAttackType), "Normel 0, Line 1, FanRange 2, Single 3, Area 4, Special 5, Queue 6, QueueView 7, Purify 8" },
        { typeof(ZbBattleDamgeType), "PhysicalDamage 0, MagicDamage 1, Cure 2, WaterDamage 3, WindDamage 4, SoilDamage 5" },
        {
            typeof(LumViewLayer),
            "Follow 0, GuideTouch 1, Bottom 2, Dynamic 3, Window 4, Special 5, View 6, NextView 7, TopView 8, PopView 9, " +
            "Tips 10, Popup 11, Guide 12"
        },
        { typeof(ZbUIReleaseType), "SwitchSceneRelease 0, NoRelease 1, HideRelease 2, TimelyRelease 3" },
        { typeof(ZbTargetType), "AllTarget 0, Enemy 1, Friend 2, Neutrality 3" },
        { typeof(ZbRelationType), "AllTarget 0, Npc 1, Player 2, Master 3, Summon 4" },
        { typeof(ZbCamp), "Friend 0, Enemy 1, Neutral 2, Peace 3, Chaos 4" },
        { typeof(ZbUnitSelectMask), "None 0, NoSkill 1, NoBullet 2" },
        {
            typeof(LumConstantType),
            "InitAttackSpeed 1034, InitCriticalHurtMultiple 2034, MaxCriticalScore 3034, MaxCriticalHitMultiple 4034, " +
            "InitAttackInterval 5034, InitResistCriticalScore 6034, InitHitScore 7034, InitDodgeScore 8034, " +
            "InitCriticalScore 9034, InitResistCriticalHurtMultiple 10034, SkillComCooling 11034, " +
            "InitBasicAttackSpeed 12034, NoAttackBasicDamage 13034, BattleRootSize 14034, InitQuellScore 15034, InitMpValue 16034"
        },
    };

    [Theory]
    [MemberData(nameof(Enumerations))]
    public void Every_name_has_its_number_and_there_are_no_others(Type type, string table)
    {
        // "None 0, Vertigo 1" becomes ("None", 0) and ("Vertigo", 1). A pair without a number
        // would throw here rather than fail the comparison.
        var expected = table.Split(", ").Select(e => e.Split(' ')).Select(p => (p[0], long.Parse(p[1]))).ToList();
        var actual = Enum.GetNames(type).Select(n => (n, Convert.ToInt64(Enum.Parse(type, n)))).ToList();
        // Comparing whole lists catches a missing or extra member as well as a changed name or
        // number.
        Assert.Equal(expected, actual);
        // Values are widened to long for the comparison, which would hide a change of the
        // underlying type, so that is checked separately.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(type));
    }
}
