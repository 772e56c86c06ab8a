namespace Engine.Tween;

/// <summary>
/// A tween of one member of an owner, read and written through shared accessors that take the owner. The
/// shortcut tweens use it: a battle moves, swells and fades thousands of objects a frame, and a tween that
/// holds its owner itself reaches it without a delegate and a closure of its own to load on every step.
/// </summary>
internal sealed class MemberTweener<TOwner, T> : Tweener<T>
    where TOwner : class
{
    private readonly TOwner owner;
    private readonly Func<TOwner, T> read;
    private readonly Action<TOwner, T> write;

    public MemberTweener(TOwner owner, Func<TOwner, T> read, Action<TOwner, T> write, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add, Func<T, T, T>? subtract)
        : base(end, duration, lerp, add, subtract)
    {
        this.owner = owner;
        this.read = read;
        this.write = write;
    }

    private protected override T Read() => read(owner);

    private protected override void Write(T value) => write(owner, value);
}
