namespace Game.Interface;

/// <summary>When a hidden view's template is released.</summary>
public enum ZbUIReleaseType
{
    SwitchSceneRelease = 0,
    NoRelease = 1,
    HideRelease = 2,
    TimelyRelease = 3,
}
