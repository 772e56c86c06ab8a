using Engine.Assets;
using Engine.UI;

namespace Game.Interface;

/// <summary>Greys out every image of a subtree (a locked item) or gives it back its own material.</summary>
public class LumImgGrey : Behaviour
{
    public Material? GreyMaterial;

    public bool IsGrey
    {
        set => OnHandleGrey(Transform, value);
    }

    public void OnHandleGrey(Transform? transform, bool grey)
    {
        if (EngineObject.IsNull(transform))
        {
            return;
        }
        var image = transform!.GameObject.GetComponent<Image>();
        if (image is not null)
        {
            image.Material = grey ? GreyMaterial ?? Image.GreyMaterial : null;
        }
        for (var i = 0; i < transform.ChildCount; i++)
        {
            OnHandleGrey(transform.GetChild(i), grey);
        }
    }
}
