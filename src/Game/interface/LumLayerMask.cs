namespace Game.Interface;

/// <summary>
/// Engine layer indices and one-bit masks by layer name, looked up once. An unknown name keeps index -1, whose
/// mask is bit 31 alone (the shift uses the low five bits), never 0: callers that OR masks together still see it.
/// </summary>
public static class LumLayerMask
{
    public static readonly int UILayer = LayerNames.NameToLayer("UI");
    public static readonly int UI = MaskOf(UILayer);
    public static readonly int BuildingLayer = LayerNames.NameToLayer("Building");
    public static readonly int Building = MaskOf(BuildingLayer);
    public static readonly int WaterLayer = LayerNames.NameToLayer("Water");
    public static readonly int Water = MaskOf(WaterLayer);
    public static readonly int MiniMapLayer = LayerNames.NameToLayer("MiniMap");
    public static readonly int MiniMap = MaskOf(MiniMapLayer);
    public static readonly int BackgroundLayer = LayerNames.NameToLayer("Ground");
    public static readonly int Background = MaskOf(BackgroundLayer);
    public static readonly int DefaultLayer = LayerNames.NameToLayer("Default");
    public static readonly int Default = MaskOf(DefaultLayer);
    public static readonly int IgnoreRaycastLayer = LayerNames.NameToLayer("Ignore Raycast");
    public static readonly int IgnoreRaycast = MaskOf(IgnoreRaycastLayer);
    public static readonly int ViewLayer = LayerNames.NameToLayer("View");
    public static readonly int View = MaskOf(ViewLayer);
    public static readonly int WorldViewLayer = LayerNames.NameToLayer("WorldView");
    public static readonly int WorldView = MaskOf(WorldViewLayer);

    /// <summary>1 shifted left by the low five bits of the index.</summary>
    public static int MaskOf(int index) => 1 << (index & 31);
}
