using Engine.Assets;
namespace Game.Interface;

/// <summary>A list of sprites a view's template carries for its scripts.</summary>
public class LumImgRes : Behaviour
{
    public Sprite[] ImgRes = [];
}
