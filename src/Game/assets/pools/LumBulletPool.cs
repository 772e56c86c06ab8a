/*
 * Instantiates the template named by a bullet's config row, records the instance in mObjSet and
 * gives it a bullet component. On return, OnNodeRest runs the base reset first and then disables
 * that component.
 */
using Game.Assets.Config;

namespace Game.Assets.Pools;

/// <summary>Lends bullet models by <c>Config_Bullet</c> id; every model carries a <see cref="LumBulletEmpty"/>.</summary>
public class LumBulletPool : LumEnginePool
{
    public override void Create<T>(int id, Action<T?> callback)
        where T : class
    {
        var row = Config_Bullet.GetData(id);
        if (row is null || string.IsNullOrEmpty(row.BulletPath))
        {
            callback(null);
            return;
        }
        LumPoolAssets.Load<GameObject>(row.BulletPath, template =>
        {
            if (EngineObject.IsNull(PoolTransform) || EngineObject.IsNull(template))
            {
                callback(null);
                return;
            }
            var instance = EngineObject.Instantiate(template!);
            mObjSet.Add(instance);
            // The component is added before GetComponent runs, so a caller asking for
            // LumBulletEmpty finds it on a new instance.
            CreateModel(instance);
            callback(instance.GetComponent<T>());
        }, true);
    }

    public void CreateModel(GameObject instance) => instance.AddComponent<LumBulletEmpty>();

    public override void OnNodeRest(Component obj)
    {
        base.OnNodeRest(obj);
        if (obj is LumBulletEmpty bullet)
        {
            bullet.OnCustomDisable();
        }
    }
}
