using Engine.Assets;

namespace Game.Assets.Config;

/// <summary>
/// Base of the stored table assets of the configuration bundle (and of the build-settings record). The bundle
/// layer creates the asset by class name and hands it its bytes through <see cref="SerializedAsset.ReadFrom"/>;
/// the asset manager then calls <see cref="Deserializer"/> to move the rows into their static table and keeps the
/// asset so that <see cref="OnCleanData"/> can empty that table again before a resource update.
/// </summary>
public abstract class ZbBaseDataSerializer : SerializedAsset
{
    /// <summary>Name of the data the asset was made from; the tables answer their row class name.</summary>
    public virtual string DataPath => string.Empty;

    /// <summary>Name of the asset's table; the tables answer their row class name.</summary>
    public virtual string SerializerPath => string.Empty;

    /// <summary>Stores the asset's rows into the static table of its row class.</summary>
    public virtual void Deserializer()
    {
    }

    /// <summary>Empties the static table this asset filled.</summary>
    public virtual void OnCleanData()
    {
    }

    /// <summary>Kept for the table generator's interface; no table answers true.</summary>
    public virtual bool OnRestBody(long id) => false;
}
