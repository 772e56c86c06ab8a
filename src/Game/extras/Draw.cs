using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Framework.CharacterWriter;

/// <summary>
/// The painter of the drawing board. The drawing is a 256 × 256 picture kept on the CPU side and shown by the
/// view's raw image: each stroke segment is stamped into its pixels by the brush's rule and published, so the
/// window re-uploads it and code (or a test) can read the drawing back without a graphics device. The brush and
/// clear materials carry the stroke's values under their usual property names.
/// </summary>
public class Draw : Behaviour
{
    public const int TextureSize = 256;

    /// <summary>Brush "_Size" per stroke width: a size of 200 draws a line a twentieth of the board wide.</summary>
    public const float SizePerBoardWidth = 4000f;

    public RawImage? rawImage;

    public Material? brushMat;

    public Material? clearMat;

    public Camera? m_uiCamera;

    public RenderMode m_renderMode;

    public float m_rawImageSizeX;

    public float m_rawImageSizeY;

    public Vector3 m_mousePos;

    public Vector3 m_lastMousePos;

    public Texture2D? m_renderTex;

    /// <summary>Takes the view's camera and render mode, makes the drawing and shows it, hidden until the first clear.</summary>
    public void Init(Camera? camera, RenderMode renderMode)
    {
        m_uiCamera = camera;
        m_renderMode = renderMode;
        if (rawImage is not null && rawImage.Transform is RectTransform rt)
        {
            var size = rt.Rect.Size;
            m_rawImageSizeX = size.X;
            m_rawImageSizeY = size.Y;
        }
        m_renderTex ??= new Texture2D(TextureSize, TextureSize) { Name = "DrawBoard" };
        brushMat ??= new Material("CharacterWriter/Brush");
        clearMat ??= new Material("CharacterWriter/Clear");
        if (rawImage is not null)
        {
            rawImage.Texture = m_renderTex;
            rawImage.Enabled = false;
        }
        brushMat.SetColor("_Color", Color.Black);
        brushMat.SetFloat("_Size", 100);
    }

    /// <summary>Shows the drawing and wipes it to the empty board (the clear material's colour, white when it names none).</summary>
    public void Clear()
    {
        if (rawImage is not null)
        {
            rawImage.Enabled = true;
        }
        if (m_renderTex is null)
        {
            return;
        }
        var c = (clearMat?.GetColor("_Color") ?? Color.White).ToColor32();
        var px = m_renderTex.GetRawPixels();
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = c.R;
            px[i + 1] = c.G;
            px[i + 2] = c.B;
            px[i + 3] = c.A;
        }
        m_renderTex.Apply();
    }

    public void StartWrite(Vector2 pos)
    {
        m_mousePos = new Vector3(pos, 0);
        m_lastMousePos = m_mousePos;
    }

    public void Writing(Vector2 pos)
    {
        m_mousePos = new Vector3(pos, 0);
        Paint();
        m_lastMousePos = m_mousePos;
    }

    /// <summary>Texture coordinates of a point local to the raw image (origin at its centre).</summary>
    public Vector2 GetLocalUV(Vector2 pos) => new(
        m_rawImageSizeX == 0 ? 0.5f : (pos.X / m_rawImageSizeX) + 0.5f,
        m_rawImageSizeY == 0 ? 0.5f : (pos.Y / m_rawImageSizeY) + 0.5f);

    /// <summary>Texture coordinates of a screen point, measured from the raw image's position.</summary>
    public Vector2 GetUV(Vector2 brushPos)
    {
        if (rawImage?.Transform is not RectTransform rt)
        {
            return new Vector2(0.5f);
        }
        var cam = m_renderMode == RenderMode.ScreenSpaceOverlay ? null : m_uiCamera;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, brushPos, cam, out var local);
        return GetLocalUV(local);
    }

    /// <summary>One segment from the previous point to the current one, in the brush's colour and size.</summary>
    private void Paint()
    {
        if (m_renderTex is null || brushMat is null)
        {
            return;
        }
        var uv = GetLocalUV(new Vector2(m_mousePos.X, m_mousePos.Y));
        var lastUv = GetLocalUV(new Vector2(m_lastMousePos.X, m_lastMousePos.Y));
        brushMat.SetTexture("_Tex", m_renderTex);
        brushMat.SetVector("_UV", new Vector4(uv, 0, 0));
        brushMat.SetVector("_LastUV", new Vector4(lastUv, 0, 0));
        StampSegment(m_renderTex, lastUv, uv, brushMat.GetFloat("_Size") / SizePerBoardWidth, brushMat.GetColor("_Color"));
    }

    /// <summary>Paints every pixel whose centre lies within half the width of the segment a-b (texture coordinates).</summary>
    public static void StampSegment(Texture2D texture, Vector2 a, Vector2 b, float width, Color color)
    {
        var w = texture.Width;
        var h = texture.Height;
        var pa = a * new Vector2(w, h);
        var pb = b * new Vector2(w, h);
        // At least a pixel wide, so a thin brush still leaves a mark.
        var r = MathF.Max(0.75f, width * w / 2f);
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, pb.X) - r));
        var maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, pb.X) + r));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, pb.Y) - r));
        var maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, pb.Y) + r));
        if (minX > maxX || minY > maxY)
        {
            return;
        }
        var ab = pb - pa;
        var len2 = ab.LengthSquared();
        var px = texture.GetRawPixels();
        var ink = color.ToColor32();
        var alpha = Math.Clamp(color.A, 0f, 1f);
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - pa, ab) / len2, 0f, 1f) : 0f;
                if (Vector2.DistanceSquared(p, pa + (ab * t)) > r * r)
                {
                    continue;
                }
                var i = ((y * w) + x) * 4;
                px[i] = Blend(px[i], ink.R, alpha);
                px[i + 1] = Blend(px[i + 1], ink.G, alpha);
                px[i + 2] = Blend(px[i + 2], ink.B, alpha);
                px[i + 3] = (byte)Math.Max(px[i + 3], ink.A);
            }
        }
        texture.Apply();
    }

    private static byte Blend(byte under, byte over, float alpha) => (byte)MathF.Round(under + ((over - under) * alpha));
}
