namespace Engine.UI;

/// <summary>
/// Vertex and index arrays for meshes and text layouts that have something to show, in sizes of powers of two
/// from 32 up. A mesh or layout that becomes empty (a label whose text is cleared) gives its arrays back, so
/// labels that take turns (a pool of floating numbers, a few of which show at a time) share as many arrays as
/// show at once, instead of each growing its own the first time it shows each kind of text.
/// </summary>
internal static class VertexBuffers
{
    private const int Smallest = 5;

    [ThreadStatic]
    private static Stack<UIVertex[]>[]? vertices;

    [ThreadStatic]
    private static Stack<int[]>[]? indices;

    [ThreadStatic]
    private static Stack<MeshPoint[]>[]? corners;

    public static UIVertex[] RentVertices(int atLeast) => Rent(ref vertices, atLeast);

    public static int[] RentIndices(int atLeast) => Rent(ref indices, atLeast);

    public static MeshPoint[] RentCorners(int atLeast) => Rent(ref corners, atLeast);

    /// <summary>Takes back an array this class lent; any other (an empty one, a mesh's first) is left alone.</summary>
    public static void Return(UIVertex[] array) => Return(ref vertices, array);

    public static void Return(int[] array) => Return(ref indices, array);

    public static void Return(MeshPoint[] array) => Return(ref corners, array);

    private static T[] Rent<T>(ref Stack<T[]>[]? stacks, int atLeast)
    {
        var size = Class(atLeast);
        stacks ??= new Stack<T[]>[32];
        var free = stacks[size];
        return free is { Count: > 0 } ? free.Pop() : new T[1 << size];
    }

    private static void Return<T>(ref Stack<T[]>[]? stacks, T[] array)
    {
        var n = array.Length;
        if (n < 1 << Smallest || (n & (n - 1)) != 0)
        {
            return;
        }
        stacks ??= new Stack<T[]>[32];
        (stacks[System.Numerics.BitOperations.Log2((uint)n)] ??= new Stack<T[]>()).Push(array);
    }

    private static int Class(int atLeast) =>
        Math.Max(Smallest, atLeast <= 1 ? 0 : System.Numerics.BitOperations.Log2((uint)(atLeast - 1)) + 1);
}
