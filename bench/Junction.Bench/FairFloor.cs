using System.Numerics;
using Junction.Desktop.Rendering;
using Junction.Engine;
using Silk.NET.OpenGL;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Bench;

/// <summary>The game's moving picture drawn again from recorded frames with no game code: the floor the game frame is measured against.</summary>
/// <remarks>
/// <see cref="Record"/> runs the game for a number of frames and keeps, after each, what its renderer sent to GL:
/// every mesh kind's instances, the puffs' vertices and the sprites' quads, and once the road mesh, the kept
/// canvas's pixels (copied into a texture of the floor's own) and its rectangles. <see cref="Draw"/> then draws one
/// recorded frame as the least a hand-written loop needs for that picture: the kinds whose instances never changed
/// were sent once; the moving kinds' instances go up in one buffer in one call, the puffs in one and the sprites in
/// one; one draw per mesh kind, one for the roads, the sprites, the puffs and each group of canvas tiles. It uses
/// the game's shaders and every saving the game's renderer makes (the meshes of fewer segments, back faces culled
/// where the game culls them, blending only for translucent kinds and tiles, the canvas's opaque tiles first at the
/// nearest depth, the sky left out where the ground lies behind every pixel) and nothing the game does on the CPU:
/// no step, no walk of the scene, no matrices, no compare with the last frame, no canvas layout. Where the game
/// draws the sky the floor clears to its colour instead of the gradient (cheaper, a plain sky). GL state the floor
/// leaves is the game renderer's; it binds its textures to units the game does not use.
/// </remarks>
internal sealed unsafe class FairFloor : IDisposable
{
    // Units the game's renderer leaves alone (it uses 0 to 2), so binding them once holds.
    private const TextureUnit PicturesUnit = TextureUnit.Texture3;
    private const TextureUnit LayerUnit = TextureUnit.Texture4;

    private readonly GL _gl;
    private readonly int _width;
    private readonly int _height;
    private readonly List<Kind> _kinds = [];
    private readonly List<uint> _buffers = [];
    private readonly List<uint> _arrays = [];
    private readonly GlProgram _shapes;
    private readonly GlProgram _roads;
    private readonly GlProgram _sprites;
    private readonly GlProgram _particles;
    private readonly GlProgram _layer;
    private readonly GlProgram _fill;
    private byte[][] _moving = [];
    private byte[][] _spriteFrames = [];
    private byte[][] _particleFrames = [];
    private uint _movingBuffer;
    private uint _roadVao;
    private uint _roadVertices;
    private uint _spriteVao;
    private uint _spriteBuffer;
    private uint _particleVao;
    private uint _particleBuffer;
    private uint _layerVao;
    private uint _layerTexture;
    private (int First, int Count)[] _groups = [];
    private bool _opaqueFirst;
    private Color _sky;
    private bool _skyDrawn;
    private int _frame;

    private FairFloor(GL gl, int width, int height)
    {
        _gl = gl;
        _width = width;
        _height = height;
        _shapes = new GlProgram(gl, "floor shapes", ShapeBatch.VertexSource, ShapeBatch.FragmentSource);
        _roads = new GlProgram(gl, "floor roads", SceneRenderer.FlatVertexSource, SceneRenderer.FlatFragmentSource);
        _sprites = new GlProgram(gl, "floor sprites", SceneRenderer.SpriteVertexSource, SceneRenderer.SpriteFragmentSource);
        _particles = new GlProgram(gl, "floor puffs", SceneRenderer.ParticleVertexSource, SceneRenderer.ParticleFragmentSource);
        _layer = new GlProgram(gl, "floor layer", CanvasLayer.VertexSource, CanvasLayer.FragmentSource);
        _fill = new GlProgram(gl, "floor fill", CanvasLayer.VertexSource, CanvasLayer.FillSource);
    }

    /// <summary>Frames recorded.</summary>
    public int Frames => _moving.Length;

    /// <summary>Shapes in the last recorded frame, and how many of them are of kinds that moved (sent each frame).</summary>
    public (int All, int Moving) Shapes { get; private set; }

    /// <summary>Canvas tiles (rectangles) the floor puts on the screen, and how many of them before the 3D view.</summary>
    public (int All, int First) Tiles { get; private set; }

    /// <summary>Runs <paramref name="frame"/> (a game frame: step, draw, swap) <paramref name="frames"/> times and records what <paramref name="renderer"/> sent each time.</summary>
    /// <remarks>The canvas and the roads are taken from the last frame: in the steady frames measured neither changes.</remarks>
    public static FairFloor Record(GL gl, SceneRenderer renderer, EngineCamera camera, int width, int height, int frames, Action frame)
    {
        var floor = new FairFloor(gl, width, height);
        var kinds = new List<byte[]>[ShapeBatch.Kinds];
        var flags = new List<(bool Translucent, bool Culled)>[ShapeBatch.Kinds];
        for (var k = 0; k < ShapeBatch.Kinds; k++)
        {
            (kinds[k], flags[k]) = ([], []);
        }
        var (sprites, particles) = (new List<byte[]>(), new List<byte[]>());
        for (var f = 0; f < frames; f++)
        {
            frame();
            for (var k = 0; k < ShapeBatch.Kinds; k++)
            {
                kinds[k].Add(renderer.SentShapes(k, out var translucent, out var culled).ToArray());
                flags[k].Add((translucent, culled));
            }
            sprites.Add(renderer.SentSprites.ToArray());
            particles.Add(renderer.SentParticles.ToArray());
        }
        floor.TakeShapes(kinds, flags, frames);
        floor.TakeRoads(renderer.SentRoads);
        floor.TakeStreams(sprites, particles, renderer.PicturesTexture);
        floor.TakeCanvas(renderer);
        floor._sky = camera.Background;
        floor._skyDrawn = renderer.SkyDrawn;
        floor.SetUniforms(SceneRenderer.ViewProjection(camera, width / (float)height), renderer.LightFrom, renderer.Tint, camera.Transform.Right);
        return floor;
    }

    private void TakeShapes(List<byte[]>[] kinds, List<(bool Translucent, bool Culled)>[] flags, int frames)
    {
        var gl = _gl;
        var stride = ShapeBatch.InstanceBytes;
        // A kind whose instances are the same in every recorded frame is sent once; the others share one buffer sent each frame.
        var moving = new bool[ShapeBatch.Kinds];
        var offsets = new int[ShapeBatch.Kinds];
        var movingBytes = 0;
        for (var k = 0; k < ShapeBatch.Kinds; k++)
        {
            var first = kinds[k][0];
            moving[k] = kinds[k].Exists(d => !d.AsSpan().SequenceEqual(first));
            if (moving[k])
            {
                offsets[k] = movingBytes;
                movingBytes += kinds[k].Max(d => d.Length);
            }
        }
        _moving = new byte[frames][];
        for (var f = 0; f < frames; f++)
        {
            _moving[f] = new byte[Math.Max(movingBytes, stride)];
            for (var k = 0; k < ShapeBatch.Kinds; k++)
            {
                if (moving[k])
                {
                    kinds[k][f].CopyTo(_moving[f], offsets[k]);
                }
            }
        }
        _movingBuffer = NewBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _movingBuffer);
        Upload(_moving[^1]);
        var (all, sentAgain) = (0, 0);
        for (var k = 0; k < ShapeBatch.Kinds; k++)
        {
            var mesh = ShapeBatch.MeshOf(k);
            var vao = VertexArray();
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, NewBuffer());
            fixed (float* p = mesh.Vertices)
            {
                gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(mesh.Vertices.Length * sizeof(float)), p, BufferUsageARB.StaticDraw);
            }
            Attribute(0, 3, VertexAttribPointerType.Float, 24, 0);
            Attribute(1, 3, VertexAttribPointerType.Float, 24, 12);
            gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, NewBuffer());
            fixed (ushort* p = mesh.Indices)
            {
                gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(mesh.Indices.Length * sizeof(ushort)), p, BufferUsageARB.StaticDraw);
            }
            var offset = 0;
            if (moving[k])
            {
                gl.BindBuffer(BufferTargetARB.ArrayBuffer, _movingBuffer);
                offset = offsets[k];
            }
            else
            {
                gl.BindBuffer(BufferTargetARB.ArrayBuffer, NewBuffer());
                Upload(kinds[k][0]);
            }
            for (uint a = 0; a < 4; a++)
            {
                Attribute(2 + a, 4, VertexAttribPointerType.Float, (uint)stride, offset + ((int)a * 16), perInstance: true);
            }
            gl.BindVertexArray(0);
            var counts = kinds[k].Select(d => (uint)(d.Length / stride)).ToArray();
            _kinds.Add(new Kind(vao, (uint)mesh.Indices.Length, counts, [.. flags[k]]));
            all += (int)counts[^1];
            sentAgain += moving[k] ? (int)counts[^1] : 0;
        }
        Shapes = (all, sentAgain);
    }

    private void TakeRoads(ReadOnlySpan<byte> vertices)
    {
        var gl = _gl;
        _roadVao = VertexArray();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, NewBuffer());
        Upload(vertices);
        Attribute(0, 3, VertexAttribPointerType.Float, 16, 0);
        Attribute(1, 4, VertexAttribPointerType.UnsignedByte, 16, 12, normalized: true);
        gl.BindVertexArray(0);
        _roadVertices = (uint)(vertices.Length / 16);
    }

    private void TakeStreams(List<byte[]> sprites, List<byte[]> particles, uint pictures)
    {
        var gl = _gl;
        _spriteFrames = [.. sprites];
        _particleFrames = [.. particles];
        _spriteVao = VertexArray();
        _spriteBuffer = NewBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _spriteBuffer);
        Attribute(0, 3, VertexAttribPointerType.Float, 24, 0);
        Attribute(1, 2, VertexAttribPointerType.Float, 24, 12);
        Attribute(2, 4, VertexAttribPointerType.UnsignedByte, 24, 20, normalized: true);
        gl.BindVertexArray(0);
        gl.ActiveTexture(PicturesUnit);
        gl.BindTexture(TextureTarget.Texture2D, pictures);
        gl.ActiveTexture(TextureUnit.Texture0);

        _particleVao = VertexArray();
        _particleBuffer = NewBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _particleBuffer);
        Attribute(0, 3, VertexAttribPointerType.Float, 20, 0);
        Attribute(1, 1, VertexAttribPointerType.Float, 20, 12);
        Attribute(2, 4, VertexAttribPointerType.UnsignedByte, 20, 16, normalized: true);
        // Two triangles a puff over its corners 0-1-2 and 2-1-3, as many as the busiest frame needs.
        var puffs = particles.Max(p => p.Length / 80);
        var indices = new uint[puffs * 6];
        for (uint q = 0, i = 0; q < puffs; q++, i += 6)
        {
            var v = q * 4;
            (indices[i], indices[i + 1], indices[i + 2], indices[i + 3], indices[i + 4], indices[i + 5]) = (v, v + 1, v + 2, v + 2, v + 1, v + 3);
        }
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, NewBuffer());
        fixed (uint* p = indices)
        {
            gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * sizeof(uint)), p, BufferUsageARB.StaticDraw);
        }
        gl.BindVertexArray(0);
    }

    private void TakeCanvas(SceneRenderer renderer)
    {
        var gl = _gl;
        var (layer, first) = renderer.SentCanvas;
        _opaqueFirst = first;
        var vertices = layer.ShownVertices(out _groups);
        _layerVao = VertexArray();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, NewBuffer());
        Upload(vertices);
        Attribute(0, 2, VertexAttribPointerType.Float, 24, 0);
        Attribute(1, 4, VertexAttribPointerType.Float, 24, 8);
        gl.BindVertexArray(0);
        // The layer's pixels, copied once from the game's texture into the floor's own.
        _layerTexture = gl.GenTexture();
        gl.ActiveTexture(LayerUnit);
        gl.BindTexture(TextureTarget.Texture2D, _layerTexture);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        if (layer.Framebuffer != 0)
        {
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, layer.Framebuffer);
            gl.CopyTexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 0, 0, (uint)_width, (uint)_height, 0);
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        }
        gl.ActiveTexture(TextureUnit.Texture0);
        var tiles = _groups.Sum(g => g.Count) / 6;
        Tiles = (tiles, first ? (_groups[0].Count + _groups[1].Count) / 6 : 0);
    }

    private void SetUniforms(Matrix4x4 viewProjection, Vector3 lightFrom, Vector4 tint, Vector3 right)
    {
        // Uniforms stay with their programs: set once, as nothing in the picture changes them.
        var gl = _gl;
        foreach (var program in new[] { _shapes, _roads, _sprites, _particles })
        {
            program.Use();
            program.Set(program.Uniform("uViewProj"), in viewProjection);
            gl.Uniform4(program.Uniform("uTint"), tint.X, tint.Y, tint.Z, tint.W);
        }
        _shapes.Use();
        gl.Uniform3(_shapes.Uniform("uLightFrom"), lightFrom.X, lightFrom.Y, lightFrom.Z);
        _sprites.Use();
        gl.Uniform1(_sprites.Uniform("uPictures"), (int)(PicturesUnit - TextureUnit.Texture0));
        _particles.Use();
        gl.Uniform3(_particles.Uniform("uRight"), right.X, right.Y, right.Z);
        gl.Uniform3(_particles.Uniform("uUp"), 0f, 1f, 0f);
        _layer.Use();
        gl.Uniform1(_layer.Uniform("uLayer"), (int)(LayerUnit - TextureUnit.Texture0));
        gl.UseProgram(0);
    }

    /// <summary>Draws the next recorded frame, in turn, into the default framebuffer (the swap is the caller's).</summary>
    public void Draw()
    {
        var gl = _gl;
        var f = _frame;
        _frame = (_frame + 1) % Frames;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)_width, (uint)_height);
        gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        gl.DepthMask(true);
        gl.ClearColor(_sky.R, _sky.G, _sky.B, 1f);
        gl.Clear(_skyDrawn ? ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit : ClearBufferMask.DepthBufferBit);
        gl.Enable(EnableCap.DepthTest);
        if (_opaqueFirst)
        {
            gl.DepthFunc(DepthFunction.Always);
            CanvasTiles(opaque: true);
            gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        }
        gl.DepthFunc(DepthFunction.Lequal);

        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _movingBuffer);
        Upload(_moving[f]);
        _shapes.Use();
        gl.FrontFace(FrontFaceDirection.CW);
        gl.Disable(EnableCap.Blend);
        Kinds(f, translucent: false);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.Blend);

        _roads.Use();
        gl.BindVertexArray(_roadVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, _roadVertices);
        _shapes.Use();
        Kinds(f, translucent: true);

        var sprites = _spriteFrames[f];
        if (sprites.Length > 0)
        {
            _sprites.Use();
            gl.BindVertexArray(_spriteVao);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, _spriteBuffer);
            Upload(sprites);
            gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)(sprites.Length / 24));
        }
        var puffs = _particleFrames[f];
        if (puffs.Length > 0)
        {
            _particles.Use();
            gl.BindVertexArray(_particleVao);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, _particleBuffer);
            Upload(puffs);
            gl.DepthMask(false);
            gl.DrawElements(PrimitiveType.Triangles, (uint)(puffs.Length / 80 * 6), DrawElementsType.UnsignedInt, null);
            gl.DepthMask(true);
        }
        gl.Disable(EnableCap.DepthTest);
        CanvasTiles(opaque: _opaqueFirst ? false : null);
        gl.BindVertexArray(0);
        gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        gl.Enable(EnableCap.Blend);
    }

    // One draw per kind of this frame's instances, opaque or translucent as the game drew it.
    private void Kinds(int f, bool translucent)
    {
        var gl = _gl;
        foreach (var kind in _kinds)
        {
            var (count, (isTranslucent, culled)) = (kind.Counts[f], kind.Flags[f]);
            if (count == 0 || isTranslucent != translucent)
            {
                continue;
            }
            if (culled)
            {
                gl.Enable(EnableCap.CullFace);
            }
            else
            {
                gl.Disable(EnableCap.CullFace);
            }
            gl.BindVertexArray(kind.Vao);
            gl.DrawElementsInstanced(PrimitiveType.Triangles, kind.Indices, DrawElementsType.UnsignedShort, null, count);
        }
    }

    // The canvas tiles: read from the layer's pixels or filled with their colour, opaque ones without blending (all of them when opaque is null).
    private void CanvasTiles(bool? opaque)
    {
        var gl = _gl;
        gl.BindVertexArray(_layerVao);
        gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        for (var g = 0; g < _groups.Length; g++)
        {
            var (first, count) = _groups[g];
            var (groupOpaque, copy) = (g < 2, g % 2 == 0);
            if (count == 0 || (opaque is { } wanted && groupOpaque != wanted))
            {
                continue;
            }
            if (groupOpaque)
            {
                gl.Disable(EnableCap.Blend);
            }
            else
            {
                gl.Enable(EnableCap.Blend);
            }
            (copy ? _layer : _fill).Use();
            gl.DrawArrays(PrimitiveType.Triangles, first, (uint)count);
        }
    }

    /// <summary>Counts the pixels of the back buffer that differ from <paramref name="reference"/> by more than <paramref name="steps"/> 8-bit steps in some channel.</summary>
    public int Differing(byte[] reference, int steps)
    {
        var now = ReadBack(_gl, _width, _height);
        var differing = 0;
        for (var i = 0; i < now.Length; i += 3)
        {
            if (Math.Abs(now[i] - reference[i]) > steps || Math.Abs(now[i + 1] - reference[i + 1]) > steps || Math.Abs(now[i + 2] - reference[i + 2]) > steps)
            {
                differing++;
            }
        }
        return differing;
    }

    /// <summary>The back buffer's pixels, three bytes each, rows from the bottom.</summary>
    public static byte[] ReadBack(GL gl, int width, int height)
    {
        var pixels = new byte[width * height * 3];
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        gl.ReadBuffer(ReadBufferMode.Back);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = pixels)
        {
            gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgb, PixelType.UnsignedByte, p);
        }
        return pixels;
    }

    /// <summary>Which recorded frame the next <see cref="Draw"/> draws.</summary>
    public void Rewind(int frame) => _frame = frame % Frames;

    public void Dispose()
    {
        foreach (var vao in _arrays)
        {
            _gl.DeleteVertexArray(vao);
        }
        foreach (var buffer in _buffers)
        {
            _gl.DeleteBuffer(buffer);
        }
        _gl.DeleteTexture(_layerTexture);
        foreach (var program in new[] { _shapes, _roads, _sprites, _particles, _layer, _fill })
        {
            program.Dispose();
        }
    }

    private uint NewBuffer()
    {
        var buffer = _gl.GenBuffer();
        _buffers.Add(buffer);
        return buffer;
    }

    private uint VertexArray()
    {
        var vao = _gl.GenVertexArray();
        _arrays.Add(vao);
        _gl.BindVertexArray(vao);
        return vao;
    }

    // The bound array buffer's contents replaced by `data` in one call, in a new store so the last frame's draw need not finish first.
    private void Upload(ReadOnlySpan<byte> data)
    {
        fixed (byte* p = data)
        {
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)data.Length, p, BufferUsageARB.StreamDraw);
        }
    }

    private void Attribute(uint index, int size, VertexAttribPointerType type, uint stride, int offset, bool normalized = false, bool perInstance = false)
    {
        _gl.EnableVertexAttribArray(index);
        _gl.VertexAttribPointer(index, size, type, normalized, stride, (void*)offset);
        if (perInstance)
        {
            _gl.VertexAttribDivisor(index, 1);
        }
    }

    private sealed record Kind(uint Vao, uint Indices, uint[] Counts, (bool Translucent, bool Culled)[] Flags);
}
