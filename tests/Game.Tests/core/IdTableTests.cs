/*
 * Freezes the numbers and names of two enums, so that renaming, inserting or reordering a member
 * fails a test instead of silently changing what a stored or passed number means. Event ids are
 * checked pair by pair, and a separate count shows that none exist beyond those pairs. Magic
 * attribute types run without gaps from 0, so one ordered list of names serves as their table, and
 * a few fixed pairs guard the list itself.
 */
using Game.Abilities;
using Game.Core;

namespace Game.Tests.Core;

public class IdTableTests
{
    /// <summary>
    /// The ids come in four blocks: 0 to 4, 101 to 105, 1001 to 1032 and 10001 to 10008. That makes
    /// 5 + 5 + 32 + 8 = 50 rows, the number the count test expects, so a new event needs both a row
    /// here and a higher count there.
    /// </summary>
    [Theory]
    [InlineData(0u, "UpResSucceed")]
    [InlineData(1u, "GameDependencies")]
    [InlineData(2u, "GameInitSucceed")]
    [InlineData(3u, "DownResSucceed")]
    [InlineData(4u, "UnZipResSucceed")]
    [InlineData(101u, "MasterMoving")]
    [InlineData(102u, "MasterGoBack")]
    [InlineData(103u, "LaunchNewRound")]
    [InlineData(104u, "DuelChangeState")]
    [InlineData(105u, "EntityMissionFinish")]
    [InlineData(1001u, "SwitchoverOrder")]
    [InlineData(1002u, "DisplayHitResult")]
    [InlineData(1003u, "DisplayUpResResult")]
    [InlineData(1004u, "GuideComplete")]
    [InlineData(1005u, "AnimationEventNotice")]
    [InlineData(1006u, "MinGameKlotskiWon")]
    [InlineData(1007u, "MinGameKlotskiStep")]
    [InlineData(1008u, "GuideFinish")]
    [InlineData(1009u, "NewBattleMoveFinish")]
    [InlineData(1010u, "AntiAddictionSuc")]
    [InlineData(1011u, "UpFontNotice")]
    [InlineData(1012u, "NewBattleMoveStep")]
    [InlineData(1013u, "CastSkillNotice")]
    [InlineData(1014u, "UpSkillCoolingNotice")]
    [InlineData(1015u, "UpBuffMsgNotice")]
    [InlineData(1016u, "DeleteBuffNotice")]
    [InlineData(1017u, "UpOwnComAttrNotice")]
    [InlineData(1018u, "UpSkillConsumeNotice")]
    [InlineData(1019u, "UpBuffFloorsNotice")]
    [InlineData(1020u, "UpOwnTargetNotice")]
    [InlineData(1021u, "BattleInjuryNotice")]
    [InlineData(1022u, "WeChatLoginNotice")]
    [InlineData(1023u, "IStoreReqProductFailed")]
    [InlineData(1024u, "IStoreHandleLostOrder")]
    [InlineData(1025u, "IStoreReqProductSucc")]
    [InlineData(1026u, "IStoreProductIdRet")]
    [InlineData(1027u, "IStoreReqProductListSucc")]
    [InlineData(1028u, "ApplicationFocusNotice")]
    [InlineData(1029u, "OneLoginNotice")]
    [InlineData(1030u, "ShouldQuitGameNotice")]
    [InlineData(1031u, "OneSwitchUserAccount")]
    [InlineData(1032u, "RiskControlMsgNotice")]
    [InlineData(10001u, "ClientConnectSucceed")]
    [InlineData(10002u, "ClientDisconnect")]
    [InlineData(10003u, "LumMsgNotice")]
    [InlineData(10004u, "LumMsgError")]
    [InlineData(10005u, "InitiativeExit")]
    [InlineData(10006u, "WebMsgError")]
    [InlineData(10007u, "InternetError")]
    [InlineData(10008u, "ClientKickEvent")]
    public void EventIdHasItsFixedNumberAndName(uint number, string name)
    {
        // Both directions are checked. A number without a member turns into its digits and fails
        // the first comparison; a missing name makes Parse throw; and a second name for the same
        // number cannot pass unnoticed, because each name must also lead back to its own number.
        Assert.Equal(name, ((LumEventType)number).ToString());
        Assert.Equal(number, (uint)Enum.Parse<LumEventType>(name));
    }

    [Fact]
    public void EventIdsAreExactlyTheFiftyNamed()
    {
        // GetValues returns one entry for each name, aliases included, so an extra member raises
        // the count even if it reuses a number. This covers what the rows above cannot see, namely
        // members that nobody listed.
        Assert.Equal(50, Enum.GetValues<LumEventType>().Length);
        // The ids are cast to and from uint, so the underlying type is part of what callers rely
        // on.
        Assert.Equal(typeof(uint), Enum.GetUnderlyingType(typeof(LumEventType)));
    }

    // Numbered 0 to 186 in this order; the magic table stores the numbers.
    private const string MagicNames =
        "ForbidAllOperation ReleaseSkill RealMp ShieldHpRatio AddAttackRatio AddDefenseRatio AttackSpeed ElementsDef " +
        "AlterCriticalScoreRatio AlterCriticalHurtMultipleRatio AttackSwitchHp DamageSwitchHp ReducedCooling ReducedSkillConsume ClearVertigo AddBuffProbability " +
        "BuffUseSkill Blood BeHit SkillBulletExtraBuff ExtendValue ResistVertigo DelBuff HitBackBuff " +
        "AddBuffToAttack StatisticsBeDmg CheckBeSkillHarm CheckSkillHarm CheckBeVertigo TriggerCritical CheckBeSuckBlood DeathFeedbackBuff " +
        "BloodVolumeBelow BloodVolumeAbove SuckBloodSwitchShieldHp AppendBuff ExtendDuration AttackSpeedMeetCondition SwitchBuffProbability DamageResultReduce " +
        "HitAppendBuff ReplaceParamByOwner WaitCooling IncreasedBuffDuration BoostingHeal AlterHitScore AlterDodgeScore AlterCriticalScore " +
        "AlterCriticalHurtMultiple AlterResistCriticalHurtMultipleScore RealHpMaxRatio Slient AddHpMaxRatio BloodVolumeSumBelow BloodVolumeSumAbove ResistBenefit " +
        "ReplaceSkillBullet Violent AlterNormelDuration UseAttendSkill AddAndUseSkill ObtainNewBuff CheckSkillHit ReleaseNormalSkill " +
        "EnterAttackAddBuff TargetBloodVolumeAbove CheckElementsAddCriticalScore CheckElementsCriticalHurtMultiple ReducedElementsCooling ChangeSkillAttackType MetalDefRatio WoodDefRatio " +
        "WaterDefRatio FireDefRatio EarthDefRatio ElementsAtkRatio AddAttackDamageRatio LowerAttackDamageRatio Invincible AvoidInjury " +
        "ShieldHp RealHp AddDefense AddAttack ChangeRealHp AddMpLimit AddHpLimit AttributeDamage " +
        "RealDamage DamageReduce AddHpMax AtkRatioRealDmg AlterHpReply AlterMpReply AlterAttackSpeed AttackInterval " +
        "AddAttackDamage LowerAttackDamage ResistAll ResistSilent BuffId HpRatioAddBuff BuffExtraMagic ContaminateBuff " +
        "InfectBuff HpSwitchAttack FreeDeath FreeDeathToOther AddLoseHpDamage SuperpositionDamage ReboundDamage ReboundDeathDamage " +
        "StrengthenSlot MoreDmgFromSkill StrenthenTreat MoreTreatFromSkill RebornBuff DmgRecalcNomal RecvDmgReBuff HpRatioRecover " +
        "KillAttacker ReboundBallistiDamage ResetSkillCD RealHpRatio RealMpRatio AlterHitScoreRatio AlterDodgeScoreRatio ChangeRealHpRatio " +
        "AddMpLimitRatio AddHpLimitRatio AttributeDamageRatio RealDamageRatio AlterHpReplyRatio AlterMpReplyRatio AmplifyDamageRatio AlterAttackInterval " +
        "MotionSpeed ClearAll ClearSilent NormalConsume NormalProbability Disciplinary CleanAll CleanState " +
        "CleanResult CleanAttribute BloodBelowValue BloodAboveValue HitMonster BallisticAttack ExtendGain SettlementDamage " +
        "ExemptDeath ReplaceBuff ReplaceHitBuff BuffFission MarkTargets AmplifyDamage CheckBuffState IncreasedDuration " +
        "AddSkillBallistic CheckMultiBuff ExtendSuperposition HurtMultipleCoefficient CheckAttackType ReplaceDamageCoefficient HitCheckDeBuff HurtRealDamage " +
        "MaxHpRealHurt MetalAtk WoodAtk WaterAtk FireAtk EarthAtk MetalDef WoodDef " +
        "WaterDef FireDef EarthDef ElementsAtk MetalAtkRatio WoodAtkRatio WaterAtkRatio FireAtkRatio " +
        "EarthAtkRatio ElementsDefRatio NormalSkillHit ";

    [Fact]
    public void MagicAttributeTypesKeepTheirNumbers()
    {
        // Each piece of the list ends in a space, which keeps the last name of one line apart from
        // the first of the next. The final space leaves an empty entry, dropped by
        // RemoveEmptyEntries.
        var expected = MagicNames.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Guards the list before it is used: 23 lines of eight names and one of three make 187. A
        // lost space would fuse two names and show up here, not as a puzzling mismatch further on.
        Assert.Equal(187, expected.Length);
        var actual = Enum.GetValues<ZbMagicAttributeType>();
        // Equal counts come first because the loop looks only at numbers that are in the list; a
        // member added at the end of the enum would otherwise slip through.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // A name's position in the list is its number. RealHpMaxRatio is third on the seventh
            // line, so its index is 6 * 8 + 2 = 50. If the enum had a gap, ToString would give the
            // digits of the number and the comparison would fail.
            Assert.Equal(expected[i], ((ZbMagicAttributeType)i).ToString());
        }
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(ZbMagicAttributeType)));
    }

    /// <summary>
    /// These pairs do not depend on the list. If someone reordered the enum and the list in the
    /// same way, the loop above would still pass, while a shift that moves one of these members is
    /// caught here. They also help when counting through the list by hand: 10, 50, 100, 150 and the
    /// last one, 186.
    /// </summary>
    [Theory]
    [InlineData(10, "AttackSwitchHp")]
    [InlineData(50, "RealHpMaxRatio")]
    [InlineData(100, "BuffId")]
    [InlineData(150, "ExtendGain")]
    [InlineData(186, "NormalSkillHit")]
    public void MagicAttributeLandmarks(int number, string name) =>
        Assert.Equal(number, (int)Enum.Parse<ZbMagicAttributeType>(name));
}
