namespace Engine.UI;

/// <summary>Base of effects that change the mesh of the graphic on the same object.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [NonSerialized]
    private Graphic? graphic;

    public Graphic? Graphic => graphic is not null && graphic.IsAlive ? graphic : graphic = GameObject.GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
