/*
 * Draws the interface's batched vertex list and full-target blits through small GLSL programs,
 * into the window or into render textures. Draw is the centre: it uploads the list into one vertex
 * buffer, then walks its batches, choosing a program, texture, scissor and stencil state for each.
 * Blit builds a six-vertex list and hands it to Draw, while Clear, ReadPixels and Release handle a
 * render texture's GPU side, which Target creates on demand. Programs, targets and the vertex
 * buffer are cached between frames, so all of this needs a live OpenGL context. Draw goes behind
 * Raylib's back, so it flushes Raylib's queue first and restores the state it changed afterwards.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Engine.Assets.Material;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using Shader = Raylib_cs.Shader;
using Texture2D = Engine.Assets.Texture2D;

namespace Desktop.Rendering;

public sealed partial class RaylibRenderBackend
{
    /// <summary>
    /// Positions arrive in target pixels with y up and are scaled to clip space by targetSize: x =
    /// 200 on an 800 wide target gives 200 / 800 * 2 - 1 = -0.5. No y flip is needed, since clip
    /// space also runs upwards. flipV mirrors v for uploaded pictures, whose rows Upload reversed.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform vec2 targetSize;
        uniform float flipV;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vec2(vertexTexCoord.x, flipV > 0.5 ? 1.0 - vertexTexCoord.y : vertexTexCoord.y);
            fragTexCoord2 = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.x / targetSize.x * 2.0 - 1.0, vertexPosition.y / targetSize.y * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Used for batches without a material, or whose material names no registered shader. The grey
    /// weights add up to 1, so white stays white, while pure red becomes 0.299 in all three
    /// channels.
    /// </summary>
    private const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int grey;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            // Transparent texels write no stencil either, so a mask takes its sprite's shape.
            if (c.a < 0.001)
            {
                discard;
            }
            if (grey == 1)
            {
                float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                c.rgb = vec3(g);
            }
            finalColor = c;
        }
        """;

    /// <summary>
    /// A compiled program with its fixed uniform locations looked up once. A location is -1 when
    /// the shader lacks that uniform, and OpenGL ignores values set on -1, so Draw can set FlipV
    /// and Grey on custom shaders without checking.
    /// </summary>
    private sealed class Program
    {
        public uint Id;
        public int TargetSize;
        public int FlipV;
        public int Texture0;
        public int Grey;
        /// <summary>
        /// Locations of material uniforms, filled by the Location method as names turn up. Misses
        /// are stored as -1 too, so an unused name costs one driver query and no more.
        /// </summary>
        public readonly Dictionary<string, int> Locations = [];
    }

    private readonly Dictionary<string, Program> programs = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys are held weakly, so this table does not keep a render texture alive. Its holder is also
    /// in allTargets, which lets DisposeTargets free the GPU objects even after the key has been
    /// collected.
    /// </summary>
    private readonly ConditionalWeakTable<RenderTexture, RtHolder> renderTargets = [];
    private readonly List<RtHolder> allTargets = [];
    /// <summary>
    /// Reused by each Blit to avoid a new list per call; its contents matter only until that Blit's
    /// Draw returns.
    /// </summary>
    private readonly DrawList blitList = new();
    private Program? defaultProgram;
    private uint vao;
    private uint vbo;
    /// <summary>
    /// Counted in vertices, not bytes. It is meaningful only while vao is not 0.
    /// </summary>
    private int capacity;
    private bool stencilChecked;
    private bool stencilAvailable;
    private bool glAvailable;

    /// <summary>
    /// A mutable slot, so a target can be rebuilt or released without touching the table entry.
    /// Target.Id == 0 means there is no GPU object at present.
    /// </summary>
    private sealed class RtHolder
    {
        public RlRenderTexture Target;
        public bool HasStencil;
    }

    /// <summary>
    /// A render target with a depth-and-stencil buffer, so stencil masks (and the tutorial's cut-out) keep
    /// working while the interface is drawn into a texture, as it is whenever its camera has an image effect
    /// such as the screen shake. Raylib's own render textures carry depth only; they remain the fallback when
    /// the driver gives no combined buffer, and then stencil masks draw unmasked in the texture.
    /// </summary>
    private unsafe RlRenderTexture LoadTarget(int width, int height, out bool hasStencil)
    {
        hasStencil = false;
        if (Gl.Available())
        {
            var fbo = Rlgl.LoadFramebuffer();
            if (fbo != 0)
            {
                // Null data allocates the colour texture without filling it, so a new target's
                // contents are undefined until it is cleared or fully drawn.
                var tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
                Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                // AttachDepthStencil works on whichever framebuffer is bound, so this one must be
                // bound around the call.
                Rlgl.EnableFramebuffer(fbo);
                var rb = Gl.AttachDepthStencil(width, height);
                Rlgl.DisableFramebuffer();
                if (rb != 0 && Rlgl.FramebufferComplete(fbo))
                {
                    hasStencil = true;
                    return new RlRenderTexture
                    {
                        Id = fbo,
                        Texture = new Raylib_cs.Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                        Depth = new Raylib_cs.Texture2D { Id = rb, Width = width, Height = height, Mipmaps = 1 },
                    };
                }
                // Undoes the partial build before falling back. The renderbuffer may already have
                // gone with the framebuffer; OpenGL ignores deleted names, and DeleteRenderbuffer
                // skips 0, so the last call holds in either case.
                Rlgl.UnloadTexture(tex);
                Rlgl.UnloadFramebuffer(fbo);
                Gl.DeleteRenderbuffer(rb);
            }
        }
        // hasStencil is still false here, which makes Clear skip the stencil for this target.
        return Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>Makes this backend the one render textures and blits go through.</summary>
    public void MakeCurrent() => RenderBackend.Current = this;

    private void DisposeTargets()
    {
        foreach (var h in allTargets)
        {
            if (h.Target.Id != 0)
            {
                Raylib.UnloadRenderTexture(h.Target);
                // Resetting to Id 0 marks the holder empty, so nothing unloads the same GPU object
                // twice.
                h.Target = default;
            }
        }
        allTargets.Clear();
        foreach (var p in programs.Values)
        {
            Rlgl.UnloadShaderProgram(p.Id);
        }
        programs.Clear();
        // The default program is not in the programs table, so it is freed separately. Setting it
        // to null makes a later Draw compile it again.
        if (defaultProgram is not null)
        {
            Rlgl.UnloadShaderProgram(defaultProgram.Id);
            defaultProgram = null;
        }
    }

    /// <summary>
    /// The interface's frame: cleared, drawn from the list, and passed through the image effects on
    /// <paramref name="camera"/> when it has any (the camera's image-effect hook).
    /// </summary>
    public void DrawInterface(DrawList list, Engine.Color clear, Camera? camera = null)
    {
        if (camera is null || !camera.IsAlive)
        {
            BeginInterfaceFrame(clear);
            Draw(list, null);
            return;
        }
        // The camera decides where the interface is drawn and passes that target to the callback;
        // null stands for the window. Clearing and drawing must both happen inside the callback,
        // so that they hit the same target.
        camera.RenderWithEffects(target =>
        {
            if (target is null)
            {
                BeginInterfaceFrame(clear);
            }
            else
            {
                Clear(target, clear);
            }
            Draw(list, target);
        }, camera.TargetTexture);
    }

    /// <summary>Fills a render texture with one colour (stencil cleared too).</summary>
    public void Clear(RenderTexture target, Engine.Color color)
    {
        // Fetched first because Target creates the holder that the stencil check below looks up.
        var rt = Target(target);
        // Shapes Raylib has queued are flushed now, so they land in the framebuffer they were
        // meant for.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(ToRaylib(color));
        if (renderTargets.TryGetValue(target, out var holder) && holder.HasStencil)
        {
            // Raylib clears colour and depth only.
            Gl.StencilMask(0xFF);
            // glClear obeys the stencil write mask, which is why it was opened just before: with a
            // mask of 0x0F the upper four bits would keep their old values.
            Gl.ClearStencil(0);
            Gl.Clear(Gl.StencilBufferBit);
        }
        Raylib.EndTextureMode();
        // Marks the GPU copy as ahead of the raw pixels; ReadPixels sets it back to false after
        // copying them.
        target.BackendNewer = true;
    }

    /// <summary>Names of materials' shaders that draw grey.</summary>
    public static readonly HashSet<string> GreyShaders = new(StringComparer.Ordinal) { "UI/Grey", "UI/Gray", "UI/DefaultGrey" };

    /// <summary>
    /// Adds a shader that materials name (screen effects, the drawing board's brush). The fragment source gets
    /// the inputs of the default one; material floats, colours, vectors and textures are set on uniforms of the
    /// same names (textures from unit 1 on; the drawn texture is "texture0").
    /// </summary>
    public void RegisterShader(string name, string fragmentSource)
    {
        var p = Compile(fragmentSource);
        // A source that fails to compile changes nothing: the name keeps an earlier program if it
        // had one, and otherwise draws with the default.
        if (p is not null)
        {
            programs[name] = p;
            Engine.Rendering.Shader.Register(name);
        }
    }

    private Program? Compile(string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, fragment);
        // Raylib can answer a failed compile with its own default shader. That counts as failure
        // too; keeping its id would make DisposeTargets unload a program Raylib still uses.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("An interface shader did not compile.");
            return null;
        }
        var p = new Program { Id = shader.Id };
        p.TargetSize = Raylib.GetShaderLocation(shader, "targetSize");
        p.FlipV = Raylib.GetShaderLocation(shader, "flipV");
        p.Texture0 = Raylib.GetShaderLocation(shader, "texture0");
        p.Grey = Raylib.GetShaderLocation(shader, "grey");
        return p;
    }

    private int Location(Program p, string name)
    {
        if (!p.Locations.TryGetValue(name, out var loc))
        {
            loc = Raylib.GetShaderLocation(new Shader { Id = p.Id }, name);
            p.Locations[name] = loc;
        }
        return loc;
    }

    /// <summary>
    /// Makes sure the buffer holds the given number of vertices, replacing it when it is too small.
    /// Growth doubles the request with a floor of 4096: 100 vertices allocate 4096, and 5000
    /// allocate 10000, so a following list of 8000 reuses the buffer. Old contents are dropped, so
    /// Draw uploads after this call.
    /// </summary>
    private unsafe void EnsureBuffer(int vertices)
    {
        if (vao != 0 && vertices <= capacity)
        {
            return;
        }
        DisposeStream();
        capacity = Math.Max(4096, vertices * 2);
        vao = Rlgl.LoadVertexArray();
        // The vertex array records the attribute layout set while it is bound, so Draw later needs
        // to bind only the array.
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, capacity * DrawVertex.Size, true);
        const int floatType = 0x1406;
        const int byteType = 0x1401;
        // Attribute locations are those Raylib binds for its default attribute names.
        Rlgl.SetVertexAttribute(0, 2, floatType, false, DrawVertex.Size, 0);
        Rlgl.EnableVertexAttribute(0);
        // The byte offsets 0, 8, 16 and 24 must match the field layout of DrawVertex; changing
        // that struct means changing these calls.
        Rlgl.SetVertexAttribute(1, 2, floatType, false, DrawVertex.Size, 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(5, 2, floatType, false, DrawVertex.Size, 16);
        Rlgl.EnableVertexAttribute(5);
        // Colour is four bytes, normalised so that 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(3, 4, byteType, true, DrawVertex.Size, 24);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Serves both growth and final disposal. The zeroed vao tells EnsureBuffer to allocate again,
    /// whatever capacity still says.
    /// </summary>
    private void DisposeStream()
    {
        if (vao != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexArray(vao);
            vao = 0;
            vbo = 0;
        }
    }

    /// <summary>
    /// Probes once, on whichever framebuffer is bound at the first call, which is why Draw calls it
    /// before binding its target. HasStencil overwrites the stencil and leaves it at 0, so the
    /// probe must not run between batches. The result gates stencil use in Draw for the window and
    /// textures alike.
    /// </summary>
    private void CheckStencil()
    {
        if (stencilChecked)
        {
            return;
        }
        stencilChecked = true;
        glAvailable = Gl.Available();
        stencilAvailable = glAvailable && Gl.HasStencil();
        if (!stencilAvailable)
        {
            Log.Warning("The window has no stencil buffer: stencil masks draw unmasked.");
        }
    }

    /// <summary>Clears the stencil buffer with the colour (the interface starts each frame from zero).</summary>
    private void ClearStencilBuffer()
    {
        CheckStencil();
        // Tests for the library, not for stencil bits: without libGL the calls would throw, while
        // clearing a stencil that does not exist does nothing.
        if (!glAvailable)
        {
            return;
        }
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.StencilBufferBit);
    }

    public unsafe void Draw(DrawList list, RenderTexture? target)
    {
        if (list.VertexCount == 0)
        {
            return;
        }
        CheckStencil();
        defaultProgram ??= Compile(DefaultFragment);
        if (defaultProgram is null)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        RlRenderTexture rt = default;
        if (target is not null)
        {
            // Target comes before the bind, because creating one leaves no framebuffer bound.
            rt = Target(target);
            Rlgl.EnableFramebuffer(rt.Id);
            Rlgl.Viewport(0, 0, target.Width, target.Height);
        }
        var w = target?.Width ?? Width;
        var h = target?.Height ?? Height;
        EnsureBuffer(list.VertexCount);
        // The whole list goes up in one copy; each batch then draws its own range of it by Start
        // and Count.
        fixed (DrawVertex* p = list.Vertices)
        {
            Rlgl.UpdateVertexBuffer(vbo, p, list.VertexCount * DrawVertex.Size, 0);
        }
        // Culling would drop clockwise triangles, such as the two Blit builds. Without a depth
        // test, later batches simply cover earlier ones.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.EnableVertexArray(vao);
        Program? current = null;
        var size = new System.Numerics.Vector2(w, h);
        var stencilOn = false;
        foreach (ref readonly var b in list.Batches)
        {
            var program = b.Material is not null && programs.TryGetValue(b.Material.ShaderName, out var custom) ? custom : defaultProgram;
            // These uniforms stay the same for the whole call, so they are set only when the
            // program changes.
            if (program != current)
            {
                current = program;
                Rlgl.EnableShader(program.Id);
                Rlgl.SetUniform(program.TargetSize, &size, (int)ShaderUniformDataType.Vec2, 1);
                var unit = 0;
                Rlgl.SetUniform(program.Texture0, &unit, (int)ShaderUniformDataType.Int, 1);
            }
            // Set for each batch even if the program is unchanged, since two materials can share a
            // shader with different values.
            if (program != defaultProgram && b.Material is not null)
            {
                SetMaterialUniforms(program, b.Material);
            }
            var tex = b.Texture ?? Engine.UI.Graphic.WhiteTexture;
            uint texId;
            float flip;
            // Rendered textures already have their bottom row first, as the engine's v expects.
            // Uploaded pictures were reversed by FlipRows and need v mirrored: 0.25 samples at
            // 0.75.
            if (tex is RenderTexture rtex)
            {
                texId = Target(rtex).Texture.Id;
                flip = 0f;
            }
            else
            {
                texId = Upload(tex).Id;
                flip = 1f;
            }
            Rlgl.SetUniform(program.FlipV, &flip, (int)ShaderUniformDataType.Float, 1);
            var grey = b.Material is not null && GreyShaders.Contains(b.Material.ShaderName) ? 1 : 0;
            Rlgl.SetUniform(program.Grey, &grey, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texId);
            if (b.HasScissor)
            {
                Rlgl.EnableScissorTest();
                // Edges are rounded outwards so partly covered pixels are kept: X 10.4 to XMax
                // 20.2 gives x 10 and width 11. An inverted rectangle is held at size 0, because
                // OpenGL rejects negative sizes. The scissor origin is bottom left, so y needs no
                // flip.
                var x0 = (int)MathF.Floor(b.Scissor.X);
                var y0 = (int)MathF.Floor(b.Scissor.Y);
                var x1 = (int)MathF.Ceiling(b.Scissor.XMax);
                var y1 = (int)MathF.Ceiling(b.Scissor.YMax);
                Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            else
            {
                Rlgl.DisableScissorTest();
            }
            // Comes after the scissor setup, and glClear respects the scissor, so a batch with one
            // clears only inside its rectangle.
            if (b.ClearStencil && stencilAvailable)
            {
                Gl.StencilMask(0xFF);
                Gl.ClearStencil(0);
                Gl.Clear(Gl.StencilBufferBit);
            }
            var st = b.Stencil;
            if (st.Enabled && stencilAvailable)
            {
                if (!stencilOn)
                {
                    Gl.Enable(Gl.StencilTest);
                    stencilOn = true;
                }
                // Only pixels that pass the test change the stencil. With Equal, Ref 1,
                // IncrementSaturate and full masks, a pixel holding 1 is drawn and becomes 2,
                // while one holding 0 is neither drawn nor changed.
                Gl.StencilFunc(Gl.Compare(st.Compare), st.Ref, st.ReadMask);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Op(st.PassOp));
                Gl.StencilMask(st.WriteMask);
            }
            else if (stencilOn)
            {
                Gl.Disable(Gl.StencilTest);
                stencilOn = false;
            }
            // Applies even when the stencil test is off. With no channels set, a batch can write
            // the stencil without showing. The full mask is restored right after the draw, so it
            // cannot leak into the next batch.
            var cm = st.ColorMask;
            var colorMasked = cm != ColorWriteMask.All;
            if (colorMasked)
            {
                Rlgl.ColorMask((cm & ColorWriteMask.Red) != 0, (cm & ColorWriteMask.Green) != 0, (cm & ColorWriteMask.Blue) != 0, (cm & ColorWriteMask.Alpha) != 0);
            }
            Rlgl.DrawVertexArray(b.Start, b.Count);
            if (colorMasked)
            {
                Rlgl.ColorMask(true, true, true, true);
            }
        }
        if (stencilOn)
        {
            Gl.Disable(Gl.StencilTest);
            // Opened again because later stencil clears obey this mask.
            Gl.StencilMask(0xFF);
        }
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        if (target is not null)
        {
            Rlgl.DisableFramebuffer();
            // The viewport was sized to the texture, so it is set back to the window for whatever
            // is drawn next.
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            target.BackendNewer = true;
        }
    }

    /// <summary>
    /// Copies the material's values onto same-named uniforms and skips names the shader does not
    /// use. The program must already be enabled, since SetUniform writes to the current one.
    /// </summary>
    private unsafe void SetMaterialUniforms(Program p, EngineMaterial m)
    {
        foreach (var (name, v) in m.Floats)
        {
            var loc = Location(p, name);
            if (loc >= 0)
            {
                // A foreach variable is read-only and its address cannot be taken, hence the local
                // copy.
                var f = v;
                Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
            }
        }
        foreach (var (name, c) in m.Colors)
        {
            var loc = Location(p, name);
            if (loc >= 0)
            {
                var v = new System.Numerics.Vector4(c.R, c.G, c.B, c.A);
                Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
            }
        }
        foreach (var (name, v4) in m.Vectors)
        {
            var loc = Location(p, name);
            if (loc >= 0)
            {
                var v = v4;
                Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
            }
        }
        // Unit 0 belongs to the drawn texture. The counter moves only when a texture is bound: if
        // the second of three is null, the others get units 1 and 2.
        var unit = 1;
        foreach (var (name, t) in m.Textures)
        {
            var loc = Location(p, name);
            if (loc < 0 || t is null)
            {
                continue;
            }
            var id = t is RenderTexture rt ? Target(rt).Texture.Id : Upload(t).Id;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(id);
            var u = unit;
            Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
            unit++;
        }
        // Makes unit 0 active again, so a texture upload that follows does not disturb the last
        // material texture's unit.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Returns the GPU target of a render texture, creating it on first use or after Release, and
    /// rebuilding it when the size differs. Going from 256x256 to 512x256 unloads the old target,
    /// and its picture is lost.
    /// </summary>
    private RlRenderTexture Target(RenderTexture texture)
    {
        if (!renderTargets.TryGetValue(texture, out var holder))
        {
            holder = new RtHolder();
            allTargets.Add(holder);
            renderTargets.Add(texture, holder);
        }
        if (holder.Target.Id == 0 || holder.Target.Texture.Width != texture.Width || holder.Target.Texture.Height != texture.Height)
        {
            if (holder.Target.Id != 0)
            {
                Raylib.UnloadRenderTexture(holder.Target);
            }
            holder.Target = LoadTarget(texture.Width, texture.Height, out holder.HasStencil);
            Raylib.SetTextureFilter(holder.Target.Texture, TextureFilter.Bilinear);
        }
        return holder.Target;
    }

    /// <summary>
    /// Draws the source over the entire destination through the material. A null destination is the
    /// window and a null source is plain white.
    /// </summary>
    public void Blit(Texture2D? source, RenderTexture? destination, EngineMaterial? material)
    {
        if (source is not null && ReferenceEquals(source, destination))
        {
            // Reading and writing one texture in a pass is undefined: the material reads a copy.
            var copy = RenderTexture.GetTemporary(destination.Width, destination.Height);
            // The plain copy must finish before the material pass overwrites the destination it
            // came from.
            Blit(source, copy, null);
            Blit(copy, destination, material);
            RenderTexture.ReleaseTemporary(copy);
            return;
        }
        var w = destination?.Width ?? Width;
        var h = destination?.Height ?? Height;
        blitList.Clear();
        var v = blitList.Reserve(6, source ?? Engine.UI.Graphic.WhiteTexture, material, false, default, StencilState.Off);
        var white = new Engine.Color32(255, 255, 255, 255);
        v[0] = new DrawVertex { X = 0, Y = 0, U = 0, V = 0, Color = white };
        v[1] = new DrawVertex { X = 0, Y = h, U = 0, V = 1, Color = white };
        v[2] = new DrawVertex { X = w, Y = h, U = 1, V = 1, Color = white };
        // The two triangles share the diagonal from (0, 0) to (w, h), so both of its corners are
        // repeated.
        v[3] = v[2];
        v[4] = new DrawVertex { X = w, Y = 0, U = 1, V = 0, Color = white };
        v[5] = v[0];
        // A blit replaces what was there, alpha included.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        // Raylib applies custom factors when the mode is switched, so they must be set before this
        // call.
        Rlgl.SetBlendMode(BlendMode.Custom);
        Draw(blitList, destination);
        // Ordinary alpha blending comes back for later draws, which rely on it.
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Copies the GPU picture into the texture's raw pixels. Both keep the bottom row first, so no
    /// flip is needed. Conversion to four bytes a pixel comes before the copy so the length fits:
    /// 64 by 32 is 8192 bytes.
    /// </summary>
    public void ReadPixels(RenderTexture texture)
    {
        var rt = Target(texture);
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            unsafe
            {
                var n = texture.Width * texture.Height * 4;
                new ReadOnlySpan<byte>(image.Data, n).CopyTo(texture.GetRawPixels());
            }
            texture.BackendNewer = false;
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // unloaded even if the copy throws.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Frees the GPU objects but keeps the empty holder, so a second call does nothing and the next
    /// use through Target builds a new one.
    /// </summary>
    public void Release(RenderTexture texture)
    {
        if (renderTargets.TryGetValue(texture, out var h) && h.Target.Id != 0)
        {
            Raylib.UnloadRenderTexture(h.Target);
            h.Target = default;
        }
    }

    /// <summary>Clears colour and stencil: the start of a frame that draws the interface.</summary>
    public void BeginInterfaceFrame(Engine.Color clear)
    {
        BeginFrame(clear);
        ClearStencilBuffer();
    }
}
