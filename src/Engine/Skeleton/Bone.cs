namespace Engine.Skeleton;

/// <summary>A posed bone: local values (set from the setup pose and animations) and the world matrix they give.</summary>
public sealed class Bone
{
    public Bone(BoneData data) => Data = data;

    public BoneData Data { get; }

    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX = 1f;
    public float ScaleY = 1f;

    /// <summary>Skeleton space from this bone's space, after <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 World = Matrix3x2.Identity;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    public Matrix3x2 Local =>
        Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y);
}
