/*
 * Spreads the characters of a text apart by moving their vertices sideways after the mesh is
 * built. ModifyMesh reads the mesh as a triangle stream with six vertices per character, works out
 * a shift from the character's index and the alignment, and writes the moved corners back to the
 * mesh, which holds four vertices per character. The whole text is handled as one line. The vertex
 * list is reused between calls, so it is cleared before each read.
 */
using Engine.UI;

namespace Game.Interface;

/// <summary>Letter spacing on a text's mesh, anchored to the text's alignment (left, centre or right).</summary>
public class TextSpacing : BaseMeshEffect
{
    public enum HorizontalAligmentType
    {
        Left,
        Center,
        Right,
    }

    public struct Line
    {
        public int _startVertexIndex;
        public int _endVertexIndex;
        public int _vertexCount;
    }

    public float Spacing = 1f;

    [NonSerialized]
    private readonly List<UIVertex> vertexs = [];

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }
        var text = GetComponent<Text>();
        if (text is null)
        {
            Log.Warning("Missing Text component");
            return;
        }
        var alignment = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
            _ => HorizontalAligmentType.Right,
        };
        vertexs.Clear();
        vh.GetUIVertexStream(vertexs);
        // One more than the text length, so e / 6 equals the length; the loop also stops at the
        // end of the stream when that is shorter.
        var n = text.TextValue.Length + 1;
        var line = new Line { _startVertexIndex = 0, _endVertexIndex = (6 * n) - 1, _vertexCount = 6 * n };
        var e = line._endVertexIndex;
        // An even length has no middle character, so half a step centres it: 4 characters shift by
        // -1.5, -0.5, 0.5 and 1.5 spacings, while 3 shift by -1, 0 and 1.
        var half = e / 6 % 2 == 0 ? 0.5f : 0f;
        for (var j = line._startVertexIndex; j <= e && j < vertexs.Count; j++)
        {
            var k = j / 6;
            // Right alignment relies on integer division truncating toward zero: with 3 characters
            // e is 23, giving shifts of -2, -1 and 0, so the last character stays put.
            var shift = alignment switch
            {
                HorizontalAligmentType.Left => Spacing * k,
                HorizontalAligmentType.Center => Spacing * (k - (e / 12) + half),
                _ => Spacing * (((j - e) / 6) + 1),
            };
            var v = vertexs[j];
            v.Position.X += shift;
            vertexs[j] = v;
            var p = j % 6;
            // Positions 0, 1, 2 and 4 of each six map to the quad's four corners, so character 1
            // writes mesh vertices 4 to 7; positions 3 and 5 are not written back.
            if (p <= 2)
            {
                SetMeshVertex(vh, (4 * k) + p, v);
            }
            else if (p == 4)
            {
                SetMeshVertex(vh, (4 * k) + 3, v);
            }
        }
    }

    private static void SetMeshVertex(VertexHelper vh, int index, UIVertex v)
    {
        if (index < vh.CurrentVertCount)
        {
            vh.SetUIVertex(v, index);
        }
    }
}
