namespace Game.Interface;

/// <summary>The view ids the system itself names.</summary>
public enum ViewID
{
    None = 0,
    Main = 1001,
    LoginView = 2001,
    LoadingView = 3001,
    HintView = 4001,
    HintRewardView = 64001,
    DrawDriverView = 144001,
    HorseLampView = 160001,
    HintAttriView = 278001,
    SyncWaitView = 997001,
    LumWaitingView = 999001,
}
