namespace Game.Core;

/// <summary>
/// What the camp and target rules read of a battle unit: its camp, whether a player controls it, and the
/// select mask of its attribute sheet. The battle unit implements it.
/// </summary>
public interface ILumCampUnit
{
    ZbCamp Camp { get; }

    bool IsPlayer { get; }

    ZbUnitSelectMask SelectMask { get; }
}
