namespace Engine.Animation;

/// <summary>Kinds of animator parameter; the numbers match what content and scripts already store.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}
