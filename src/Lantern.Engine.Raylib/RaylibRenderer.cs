/*
 * Renders a draw list by bringing GPU copies of its vertices, textures and shaders up to date and
 * then issuing its batches in order. Buffers are compared with the list by reference and version,
 * textures by version, and shaders are compiled at first use; the GPU objects hang on the engine's
 * own texture and shader objects. A vertex array remembers the attribute pointers and the index
 * buffer, so it must be bound before any upload. Afterwards the GL state is put back for raylib's
 * own drawing.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Draws the engine's draw list with rlgl: the whole list sits in one vertex buffer, and each batch
/// is one draw call with its texture, shader, material uniforms and scissor rectangle. The list is
/// made of quads, drawn indexed from one index buffer filled once (0-1-2, 2-3-0 for every quad): a
/// quad uploads four vertices instead of a triangle list's six. The indices are 16 bits, so they
/// reach 65,536 vertices from where the vertex attributes start; a batch beyond that moves the
/// start (a longer list draws in windows of that many vertices). The second texture coordinate
/// has a buffer of its own, kept up to date only while a batch's shader reads it. When the list
/// moved on by one version since the last upload, only its changed ranges are uploaded; after any
/// other change (another list, versions skipped, a bigger buffer) the whole list is. Must run
/// between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;
    /// <summary>
    /// These are the locations raylib binds its standard attribute names to, so shaders loaded
    /// through it find their inputs here.
    /// </summary>
    const uint ATTR_POSITION = 0, ATTR_TEXCOORD = 1, ATTR_COLOR = 3, ATTR_TEXCOORD2 = 5;
    /// <summary>
    /// A vertex is two position floats at byte 0, four colour bytes at 8 and two texture floats at
    /// 12, 20 bytes in all; this must match DrawVertex. The second coordinates are two floats, 8
    /// bytes.
    /// </summary>
    const int STRIDE = 20, SECOND_STRIDE = 8;
    const int WINDOW_QUADS = 16384, WINDOW_VERTICES = WINDOW_QUADS * DrawList.QUAD_VERTICES;

    /// <summary>
    /// GPU side of one engine texture, kept in its NativeTexture. The version tells which pixels
    /// were uploaded last.
    /// </summary>
    sealed class TextureSlot
    {
        public RlTexture gpu;
        public int version;
        public Lantern.Engine.Texture2D owner;
    }

    /// <summary>
    /// Compiled form of one engine shader, kept in its NativeShader. A failed one is kept too, so
    /// it is neither compiled nor reported again each frame.
    /// </summary>
    sealed class ShaderSlot
    {
        public RlShader gpu;
        public bool failed;
        /// <summary>Its vertex stage reads the second texture coordinate.</summary>
        public bool readsSecond;
        public int mvp, colDiffuse;
        /// <summary>
        /// Uniform locations by property name, including negative ones for names the shader lacks,
        /// so each name is looked up once per shader.
        /// </summary>
        public readonly Dictionary<string, int> locations = new();
    }

    uint mVao, mVbo, mIndices, mSecondVbo;
    int mVboBytes, mUploadedVersion = -1;
    // The second coordinates' buffer: its size in vertices, the list version it holds (−1: none).
    int mSecondCapacity, mSecondVersion = -1;
    DrawList mSecondList;
    bool mSecondEnabled;
    // The vertex the attributes start at, which index 0 names; −1: not set for this buffer.
    int mWindowStart = -1;
    /// <summary>
    /// Versions are comparable only within one list, so the list itself is remembered beside the
    /// version.
    /// </summary>
    DrawList mUploadedList;
    readonly List<TextureSlot> mTextures = new();
    readonly List<ShaderSlot> mShaders = new();
    ShaderSlot mDefault;
    int mFrames;

    /// <summary>Where the screen lies in the framebuffer: offset and pixels per screen pixel.</summary>
    public int ViewportX, ViewportY;
    public float ViewportScale = 1f;

    public void Render(DrawList list)
    {
        // Flushes what raylib has batched so far, so that it lands beneath this list and is drawn
        // with its own state.
        Rlgl.DrawRenderBatchActive();
        // Runs before the empty-list return, so destroyed textures are released even while nothing
        // is drawn.
        if (++mFrames % 120 == 0) ReleaseDestroyed();
        if (list.VertexCount == 0) return;
        mDefault ??= DefaultShader();
        if (mVao == 0) mVao = Rlgl.LoadVertexArray();
        // Attribute pointers and the index buffer binding are recorded in the bound vertex array,
        // so this comes before the calls that set them.
        Rlgl.EnableVertexArray(mVao);
        Upload(list);
        if (mIndices == 0) mIndices = LoadQuadIndices();
        UseSecondTexCoords(list, ReadsSecond(list));

        // Maps screen pixels with a bottom-left origin to clip space. System.Numerics keeps the
        // translation in the last row, raylib's layout in the last column, hence the transpose.
        var mvp = Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, Screen.Width, 0, Screen.Height, -1, 1));
        Rlgl.Viewport(ViewportX, ViewportY, (int)MathF.Round(Screen.Width * ViewportScale), (int)MathF.Round(Screen.Height * ViewportScale));
        Rlgl.DisableBackfaceCulling();
        ShaderSlot bound = null;
        bool scissor = false;
        var batches = list.Batches;
        for (int i = 0; i < list.BatchCount; i++)
        {
            ref readonly var b = ref batches[i];
            var shader = ShaderFor(b.material);
            // Batches without a material can share the bound shader; a material is applied every
            // time, since two materials may use one shader with different properties.
            if (shader != bound || b.material is not null)
            {
                Rlgl.EnableShader(shader.gpu.Id);
                Rlgl.SetUniformMatrix(shader.mvp, mvp);
                var white = new Vector4(1, 1, 1, 1);
                if (shader.colDiffuse >= 0) Rlgl.SetUniform(shader.colDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
                if (b.material is not null) ApplyProperties(shader, b.material);
                bound = shader;
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(TextureFor(b.texture));
            if (b.clipped)
            {
                if (!scissor) { Rlgl.EnableScissorTest(); scissor = true; }
                var r = b.clipRect;
                // Edges round outwards so that partly covered pixels stay visible: at scale 1.5, x
                // from 10.3 to 20.2 is 15.45 to 30.3, which becomes 15 to 31. An inverted
                // rectangle gets size 0, because GL rejects negative sizes.
                int x0 = (int)MathF.Floor(r.XMin * ViewportScale), y0 = (int)MathF.Floor(r.YMin * ViewportScale);
                int x1 = (int)MathF.Ceiling(r.XMax * ViewportScale), y1 = (int)MathF.Ceiling(r.YMax * ViewportScale);
                Rlgl.Scissor(ViewportX + x0, ViewportY + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            else if (scissor) { Rlgl.DisableScissorTest(); scissor = false; }
            DrawQuads(b.firstVertex, b.vertexCount);
        }
        // From here on the state raylib expects is restored, with the viewport back over the whole
        // framebuffer.
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    /// <summary>
    /// Asks ShaderFor, so shaders not yet seen are compiled here, before the batches are drawn. A
    /// failed shader counts as the default one, which does not read the second coordinates.
    /// </summary>
    bool ReadsSecond(DrawList list)
    {
        var batches = list.Batches;
        for (int i = 0; i < list.BatchCount; i++)
            if (batches[i].material is not null && ShaderFor(batches[i].material).readsSecond) return true;
        return false;
    }

    /// <summary>Brings the second coordinates' buffer up to date when a shader reads them; otherwise leaves it (and its attribute) off.</summary>
    void UseSecondTexCoords(DrawList list, bool needed)
    {
        if (!needed)
        {
            // The buffer and its recorded version stay, so a later use can tell what it has
            // missed.
            if (mSecondEnabled) { Rlgl.DisableVertexAttribute(ATTR_TEXCOORD2); mSecondEnabled = false; }
            return;
        }
        int count = list.VertexCount;
        fixed (Vector2* p = list.SecondTexCoords)
        {
            if (mSecondVbo == 0 || count > mSecondCapacity)
            {
                if (mSecondVbo != 0) Rlgl.UnloadVertexBuffer(mSecondVbo);
                // At least doubles, to avoid a new buffer for each small growth: from 8,192
                // vertices, a need of 9,000 gives 16,384 and a need of 20,000 gives 20,000.
                mSecondCapacity = Math.Max(count, Math.Max(mSecondCapacity * 2, 8 * 1024));
                mSecondVbo = Rlgl.LoadVertexBuffer(null, mSecondCapacity * SECOND_STRIDE, true);
                mSecondVersion = -1;
                mWindowStart = -1; // the attribute points into the old buffer
            }
            bool sameList = ReferenceEquals(list, mSecondList);
            if (sameList && list.Version == mSecondVersion) { }
            else if (sameList && list.Version == mSecondVersion + 1)
            {
                // The ranges lead from the previous version to this one only, so they cannot serve
                // a buffer that is further behind.
                foreach (var r in list.ChangedRanges)
                {
                    // A range may reach past the end of a list that shrank: with 100 vertices, a
                    // range of 8 from 96 uploads 4, and one starting at 104 is skipped.
                    int n = Math.Min(r.vertexCount, count - r.firstVertex);
                    if (n > 0) Rlgl.UpdateVertexBuffer(mSecondVbo, p + r.firstVertex, n * SECOND_STRIDE, r.firstVertex * SECOND_STRIDE);
                }
            }
            else Rlgl.UpdateVertexBuffer(mSecondVbo, p, count * SECOND_STRIDE, 0);
        }
        mSecondList = list;
        mSecondVersion = list.Version;
        if (!mSecondEnabled)
        {
            // Makes the next DrawQuads set the pointers again, so the attribute refers to the
            // current buffer before it is read.
            mWindowStart = -1;
            Rlgl.EnableVertexAttribute(ATTR_TEXCOORD2);
            mSecondEnabled = true;
        }
    }

    /// <summary>
    /// Both arguments are in vertices and must be multiples of four. With the window at 0, 10,000
    /// vertices from 60,000 first draw the 5,536 that fit (index 90,000, 8,304 indices); the window
    /// then moves to 65,536 for the other 4,464.
    /// </summary>
    void DrawQuads(int first, int count)
    {
        while (count > 0)
        {
            if (mWindowStart < 0 || first < mWindowStart || first >= mWindowStart + WINDOW_VERTICES) StartAttributesAt(first);
            int inWindow = Math.Min(count, mWindowStart + WINDOW_VERTICES - first);
            Rlgl.DrawVertexArrayElements((first - mWindowStart) / 4 * 6, inWindow / 4 * 6, null);
            first += inWindow;
            count -= inWindow;
        }
    }

    /// <summary>
    /// Needs the vertex array bound. Each pointer call captures the vertex buffer bound at that
    /// moment, so each buffer is bound just before its attributes are set; colour bytes are
    /// normalized to 0 to 1.
    /// </summary>
    void StartAttributesAt(int vertex)
    {
        int at = vertex * STRIDE;
        Rlgl.EnableVertexBuffer(mVbo);
        Rlgl.SetVertexAttribute(ATTR_POSITION, 2, GL_FLOAT, false, STRIDE, at);
        Rlgl.SetVertexAttribute(ATTR_COLOR, 4, GL_UNSIGNED_BYTE, true, STRIDE, at + 8);
        Rlgl.SetVertexAttribute(ATTR_TEXCOORD, 2, GL_FLOAT, false, STRIDE, at + 12);
        if (mSecondVbo != 0)
        {
            Rlgl.EnableVertexBuffer(mSecondVbo);
            Rlgl.SetVertexAttribute(ATTR_TEXCOORD2, 2, GL_FLOAT, false, SECOND_STRIDE, vertex * SECOND_STRIDE);
        }
        mWindowStart = vertex;
    }

    /// <summary>The quads' triangles for one window, in the vertex array's state (bound while it is).</summary>
    static uint LoadQuadIndices()
    {
        var indices = new ushort[WINDOW_QUADS * 6];
        for (int q = 0; q < WINDOW_QUADS; q++)
        {
            // The last quad, 16,383, starts at vertex 65,532 and ends at 65,535, the highest value
            // a ushort holds.
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)(v + 2); indices[i + 4] = (ushort)(v + 3); indices[i + 5] = (ushort)v;
        }
        fixed (ushort* p = indices) return Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
    }

    /// <summary>
    /// Chooses between doing nothing, sending the changed ranges, and sending the whole list;
    /// records the list and version at the end so the next call can compare.
    /// </summary>
    void Upload(DrawList list)
    {
        bool sameList = ReferenceEquals(list, mUploadedList) && mVbo != 0;
        if (sameList && list.Version == mUploadedVersion) return;
        int bytes = list.VertexCount * STRIDE;
        fixed (DrawVertex* p = list.Vertices)
        {
            if (sameList && list.Version == mUploadedVersion + 1 && bytes <= mVboBytes)
            {
                foreach (var r in list.ChangedRanges)
                {
                    int count = Math.Min(r.vertexCount, list.VertexCount - r.firstVertex);
                    if (count > 0) Rlgl.UpdateVertexBuffer(mVbo, p + r.firstVertex, count * STRIDE, r.firstVertex * STRIDE);
                }
            }
            else
            {
                if (mVbo == 0 || bytes > mVboBytes)
                {
                    if (mVbo != 0) Rlgl.UnloadVertexBuffer(mVbo);
                    // Doubling with a 64 KiB floor: 4,000 vertices need 80,000 bytes, so a
                    // 65,536-byte buffer is replaced by one of 131,072. The old contents are not
                    // carried over, as the whole list is uploaded below.
                    mVboBytes = Math.Max(bytes, Math.Max(mVboBytes * 2, 64 * 1024));
                    mVbo = Rlgl.LoadVertexBuffer(null, mVboBytes, true);
                    // The attributes still point into the old buffer, so they are set again for
                    // the new one.
                    StartAttributesAt(0);
                    Rlgl.EnableVertexAttribute(ATTR_POSITION);
                    Rlgl.EnableVertexAttribute(ATTR_COLOR);
                    Rlgl.EnableVertexAttribute(ATTR_TEXCOORD);
                }
                Rlgl.UpdateVertexBuffer(mVbo, p, bytes, 0);
            }
        }
        mUploadedList = list;
        mUploadedVersion = list.Version;
    }

    /// <summary>
    /// Returns the GL id after uploading the pixels if their version changed. An equal size is
    /// overwritten in place; otherwise a new texture is made, and filter and wrap are set then.
    /// </summary>
    uint TextureFor(Lantern.Engine.Texture2D tex)
    {
        if (tex.NativeTexture is not TextureSlot slot)
        {
            slot = new TextureSlot { owner = tex, version = -1 };
            tex.NativeTexture = slot;
            mTextures.Add(slot);
        }
        if (slot.version != tex.Version)
        {
            fixed (byte* px = tex.Pixels)
            {
                if (slot.gpu.Id != 0 && slot.gpu.Width == tex.Width && slot.gpu.Height == tex.Height)
                    Rlgl.UpdateTexture(slot.gpu.Id, 0, 0, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, px);
                else
                {
                    if (slot.gpu.Id != 0) Rlgl.UnloadTexture(slot.gpu.Id);
                    uint id = Rlgl.LoadTexture(px, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    slot.gpu = new RlTexture { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    Raylib_cs.Raylib.SetTextureFilter(slot.gpu, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                    Raylib_cs.Raylib.SetTextureWrap(slot.gpu, TextureWrap.Clamp);
                }
            }
            slot.version = tex.Version;
        }
        return slot.gpu.Id;
    }

    void ReleaseDestroyed()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = mTextures.Count - 1; i >= 0; i--)
        {
            var s = mTextures[i];
            if (!s.owner.IsAlive)
            {
                if (s.gpu.Id != 0) Rlgl.UnloadTexture(s.gpu.Id);
                s.owner.NativeTexture = null;
                mTextures.RemoveAt(i);
            }
        }
    }

    static ShaderSlot DefaultShader()
    {
        var locs = Rlgl.GetShaderLocsDefault();
        return new ShaderSlot
        {
            gpu = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = locs },
            mvp = locs[(int)ShaderLocationIndex.MatrixMvp],
            colDiffuse = locs[(int)ShaderLocationIndex.ColorDiffuse],
        };
    }

    /// <summary>
    /// Returns the default slot for no material, no shader or a failed compile, so mDefault must be
    /// set before the first call.
    /// </summary>
    ShaderSlot ShaderFor(Lantern.Engine.Material material)
    {
        var shader = material?.shader;
        if (shader is null) return mDefault;
        if (shader.NativeShader is not ShaderSlot slot)
        {
            slot = new ShaderSlot();
            shader.NativeShader = slot;
            var gpu = Raylib_cs.Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
            // raylib hands back its default shader's id when compiling fails, so that id counts as
            // failure as well as 0.
            if (gpu.Id == 0 || gpu.Id == Rlgl.GetShaderIdDefault())
            {
                slot.failed = true;
                EngineLog.Error("Shader failed to compile, drawing with the default one: " + shader.Name);
            }
            else
            {
                slot.gpu = gpu;
                slot.mvp = gpu.Locs[(int)ShaderLocationIndex.MatrixMvp];
                slot.readsSecond = gpu.Locs[(int)ShaderLocationIndex.VertexTexcoord02] >= 0;
                slot.colDiffuse = gpu.Locs[(int)ShaderLocationIndex.ColorDiffuse];
                mShaders.Add(slot);
            }
        }
        return slot.failed ? mDefault : slot;
    }

    /// <summary>
    /// Sets uniforms on the shader in use, so the caller enables it first. Extra textures take
    /// units from 1 upwards, because unit 0 holds the batch's own texture.
    /// </summary>
    void ApplyProperties(ShaderSlot shader, Lantern.Engine.Material material)
    {
        var props = material.Properties;
        int unit = 1;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (!shader.locations.TryGetValue(p.name, out int loc))
            {
                loc = Raylib_cs.Raylib.GetShaderLocation(shader.gpu, p.name);
                shader.locations[p.name] = loc;
            }
            if (loc < 0) continue;
            var v = p.value;
            switch (p.kind)
            {
                case MaterialPropertyKind.Float: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); break;
                case MaterialPropertyKind.Vector:
                case MaterialPropertyKind.Color: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); break;
                // A texture property without a texture matches no case: it takes no unit and
                // leaves the uniform as it was.
                case MaterialPropertyKind.Texture when p.texture is not null:
                    // The unit is selected before TextureFor, so an upload there binds on this
                    // unit and not on one already filled.
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(TextureFor(p.texture));
                    int slotIndex = unit++;
                    // A sampler uniform takes the number of the texture unit, not the texture's
                    // id.
                    Rlgl.SetUniform(loc, &slotIndex, (int)ShaderUniformDataType.Int, 1);
                    break;
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }
}
