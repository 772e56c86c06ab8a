namespace Game.Interface;

/// <summary>The thirteen drawing layers of the views, bottom to top by number (the popup layer draws above the guide).</summary>
public enum LumViewLayer
{
    Follow = 0,
    GuideTouch = 1,
    Bottom = 2,
    Dynamic = 3,
    Window = 4,
    Special = 5,
    View = 6,
    NextView = 7,
    TopView = 8,
    PopView = 9,
    Tips = 10,
    Popup = 11,
    Guide = 12,
}
