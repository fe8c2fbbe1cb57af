using System.Numerics;
using Purrline.Platform.Rendering;
using Raylib_cs;

namespace Purrline.Desktop.Rendering;

/// <summary>
/// Collects this frame's instances by mesh and draws each mesh in one instanced call. Every batch keeps a vertex
/// buffer of its own bound to its mesh's vertex array, refilled in place each frame, so a frame makes no buffers and
/// allocates nothing once the arrays have grown to the scene's size.
/// </summary>
internal sealed unsafe class MeshBatcher : IDisposable, IInstanceSink
{
    private static readonly int KindCount = Enum.GetValues<MeshKind>().Length;
    private readonly MeshBatch?[] _opaque = new MeshBatch?[KindCount];
    private readonly MeshBatch?[] _transparent = new MeshBatch?[KindCount];
    private Vector3 _min, _max;
    private int _detail;

    public MeshBatcher(int detail) => _detail = detail;

    /// <summary>Whether anything was added this frame, and the box it covers (OpenGL space).</summary>
    public bool HasBounds { get; private set; }
    public Vector3 BoundsMin => _min;
    public Vector3 BoundsMax => _max;

    /// <summary>Instances drawn by the last <see cref="DrawOpaque"/> and <see cref="DrawTransparent"/>.</summary>
    public int InstanceCount { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Changes mesh detail; meshes are rebuilt at the new detail the next time they are drawn. True when it changed.</summary>
    public bool SetDetail(int detail)
    {
        if (detail == _detail) return false;
        _detail = detail;
        for (var i = 0; i < KindCount; i++)
        {
            _opaque[i]?.Dispose(); _opaque[i] = null;
            _transparent[i]?.Dispose(); _transparent[i] = null;
        }
        return true;
    }

    public void Begin()
    {
        HasBounds = false;
        InstanceCount = 0;
        DrawCalls = 0;
        for (var i = 0; i < KindCount; i++)
        {
            _opaque[i]?.Clear();
            _transparent[i]?.Clear();
        }
    }

    /// <summary>Adds one instance: an engine world matrix and its look. Transparent instances never cast shadows.</summary>
    public void Add(MeshKind kind, in Matrix4x4 world, Color4 color, float gloss, float emissive = 0f, float depthBias = 0f, bool castShadows = true)
    {
        var transparent = color.A < 0.999f;
        var list = transparent ? _transparent : _opaque;
        var batch = list[(int)kind] ??= new MeshBatch(kind, _detail);
        batch.Add(world, color, new Vector4(gloss, emissive, depthBias, 0), castShadows && !transparent);
        Grow(world, PrimitiveGeometry.Radius(kind));
    }

    /// <summary>Sends every batch's instances to its buffer; call once per frame after the last <see cref="Add"/>.</summary>
    public void Upload()
    {
        for (var i = 0; i < KindCount; i++)
        {
            _opaque[i]?.Upload();
            _transparent[i]?.Upload();
        }
    }

    /// <summary>Draws the opaque batches with the bound shader; <paramref name="castersOnly"/> for the shadow pass.</summary>
    public void DrawOpaque(bool castersOnly)
    {
        for (var i = 0; i < KindCount; i++)
        {
            var b = _opaque[i];
            if (b is null) continue;
            var n = castersOnly ? b.CasterCount : b.Count;
            if (n == 0) continue;
            b.Draw(n);
            DrawCalls++;
            if (!castersOnly) InstanceCount += n;
        }
    }

    /// <summary>
    /// This frame's instances as drawn (OpenGL space), for benchmarks that draw the same frame another way; allocates,
    /// so never call it in a frame loop of the game.
    /// </summary>
    internal void CopyInstances(List<BatchedInstance> into)
    {
        for (var i = 0; i < KindCount; i++)
        {
            _opaque[i]?.CopyInstances((MeshKind)i, transparent: false, into);
            _transparent[i]?.CopyInstances((MeshKind)i, transparent: true, into);
        }
    }

    public bool HasTransparent
    {
        get
        {
            for (var i = 0; i < KindCount; i++) if (_transparent[i] is { Count: > 0 }) return true;
            return false;
        }
    }

    public void DrawTransparent()
    {
        for (var i = 0; i < KindCount; i++)
        {
            var b = _transparent[i];
            if (b is null || b.Count == 0) continue;
            b.Draw(b.Count);
            DrawCalls++;
            InstanceCount += b.Count;
        }
    }

    private void Grow(in Matrix4x4 w, float radius)
    {
        var sx = new Vector3(w.M11, w.M12, w.M13).Length();
        var sy = new Vector3(w.M21, w.M22, w.M23).Length();
        var sz = new Vector3(w.M31, w.M32, w.M33).Length();
        var r = radius * MathF.Max(sx, MathF.Max(sy, sz));
        var c = RaylibSpace.Position(w.Translation);
        var lo = c - new Vector3(r);
        var hi = c + new Vector3(r);
        if (!HasBounds) { _min = lo; _max = hi; HasBounds = true; return; }
        _min = Vector3.Min(_min, lo);
        _max = Vector3.Max(_max, hi);
    }

    public void Dispose()
    {
        for (var i = 0; i < KindCount; i++)
        {
            _opaque[i]?.Dispose(); _opaque[i] = null;
            _transparent[i]?.Dispose(); _transparent[i] = null;
        }
    }

    /// <summary>One mesh with its instance buffer: shadow casters first, so a shadow pass draws a prefix.</summary>
    private sealed class MeshBatch : IDisposable
    {
        private const int Stride = ShaderSources.InstanceFloats;
        private Mesh _mesh;
        private readonly int _indexCount;
        private float[] _casters = new float[Stride * 16];
        private float[] _others = new float[Stride * 16];
        private int _casterCount;
        private int _otherCount;
        private uint _buffer;
        private int _bufferCapacity;

        public MeshBatch(MeshKind kind, int detail)
        {
            _mesh = GpuMeshes.Upload(PrimitiveGeometry.Build(kind, detail));
            _indexCount = _mesh.TriangleCount * 3;
            AllocateBuffer(64);
        }

        public int Count => _casterCount + _otherCount;
        public int CasterCount => _casterCount;

        public void Clear() { _casterCount = 0; _otherCount = 0; }

        public void Add(in Matrix4x4 world, Color4 color, Vector4 parameters, bool caster)
        {
            ref var array = ref caster ? ref _casters : ref _others;
            var index = caster ? _casterCount++ : _otherCount++;
            if ((index + 1) * Stride > array.Length) Array.Resize(ref array, array.Length * 2);
            var span = array.AsSpan(index * Stride, Stride);
            RaylibSpace.WriteAffineRows(world, span);
            span[12] = color.R; span[13] = color.G; span[14] = color.B; span[15] = color.A;
            span[16] = parameters.X; span[17] = parameters.Y; span[18] = parameters.Z; span[19] = parameters.W;
        }

        public void CopyInstances(MeshKind kind, bool transparent, List<BatchedInstance> into)
        {
            for (var i = 0; i < Count; i++)
            {
                var caster = i < _casterCount;
                var data = caster ? _casters.AsSpan(i * Stride, Stride) : _others.AsSpan((i - _casterCount) * Stride, Stride);
                var rows = new Matrix4x4(
                    data[0], data[1], data[2], data[3],
                    data[4], data[5], data[6], data[7],
                    data[8], data[9], data[10], data[11],
                    0, 0, 0, 1);
                into.Add(new BatchedInstance(kind, rows, new Color4(data[12], data[13], data[14], data[15]),
                    new Vector4(data[16], data[17], data[18], data[19]), caster, transparent));
            }
        }

        public void Upload()
        {
            var n = Count;
            if (n == 0) return;
            if (n > _bufferCapacity) AllocateBuffer(Math.Max(n, _bufferCapacity * 2));
            const int bytes = Stride * sizeof(float);
            fixed (float* c = _casters)
            {
                if (_casterCount > 0) Rlgl.UpdateVertexBuffer(_buffer, c, _casterCount * bytes, 0);
            }
            fixed (float* o = _others)
            {
                if (_otherCount > 0) Rlgl.UpdateVertexBuffer(_buffer, o, _otherCount * bytes, _casterCount * bytes);
            }
        }

        public void Draw(int instances)
        {
            Rlgl.EnableVertexArray(_mesh.VaoId);
            Rlgl.DrawVertexArrayElementsInstanced(0, _indexCount, null, instances);
            Rlgl.DisableVertexArray();
        }

        private void AllocateBuffer(int capacity)
        {
            if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
            _bufferCapacity = capacity;
            Rlgl.EnableVertexArray(_mesh.VaoId);
            _buffer = Rlgl.LoadVertexBuffer(null, capacity * Stride * sizeof(float), true);
            // Five vec4 attributes (three rows, colour, parameters), advancing once per instance.
            for (var a = 0; a < 5; a++)
            {
                var location = (uint)(ShaderSources.Row0Location + a);
                Rlgl.SetVertexAttribute(location, 4, GlFloat, false, Stride * sizeof(float), a * 4 * sizeof(float));
                Rlgl.EnableVertexAttribute(location);
                Rlgl.SetVertexAttributeDivisor(location, 1);
            }
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexArray();
        }

        public void Dispose()
        {
            if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
            _buffer = 0;
            Raylib.UnloadMesh(_mesh);
            _mesh = default;
        }
    }

    private const int GlFloat = 0x1406;
}

/// <summary>
/// One drawn instance: its mesh, its transform as a column-vector matrix in OpenGL space (translation in M14..M34,
/// the form Raylib's instanced drawing takes), colour, (gloss, emissive, depth bias, 0), and whether it casts a shadow.
/// </summary>
internal readonly record struct BatchedInstance(MeshKind Kind, Matrix4x4 Transform, Color4 Color, Vector4 Parameters, bool Caster, bool Transparent);

/// <summary>Puts <see cref="MeshData"/> on the GPU as a Raylib mesh (its vertex array and buffers).</summary>
internal static unsafe class GpuMeshes
{
    public static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(new Span<float>(mesh.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<float>(mesh.Normals, data.Normals.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        new Span<float>(mesh.TexCoords, data.VertexCount * 2).Clear();
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
