/*
 * Each LateUpdate writes the master's position plus offset to this object, leaving rotation and
 * scale alone, from OnInit until OnUnInit or the master's loss.
 */
namespace Game.Assets.Pools;

/// <summary>Keeps its object at a master transform plus an offset, after every frame's updates.</summary>
public class LumFollowMaster : Behaviour
{
    [NonSerialized]
    public bool IsInit;

    [NonSerialized]
    public Vector3 povit;

    [NonSerialized]
    public Vector3 offset;

    [NonSerialized]
    public Transform? target;

    [NonSerialized]
    public Transform? mTransform;

    public void OnInit(Transform? master, Vector3 offset)
    {
        IsInit = true;
        target = master;
        this.offset = offset;
        mTransform = Transform;
    }

    public void OnUnInit()
    {
        target = null;
        IsInit = false;
    }

    protected override void LateUpdate()
    {
        // A lost master leaves IsInit true, so assigning a live target resumes following without
        // another OnInit.
        if (!IsInit || EngineObject.IsNull(target) || EngineObject.IsNull(mTransform))
        {
            return;
        }
        povit = target!.Position + offset;
        mTransform!.Position = povit;
    }
}
