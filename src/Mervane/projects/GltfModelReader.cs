using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Mervane.Engine;
using SharpGLTF.Schema2;
using EngineColor = Mervane.Engine.Color;
using EngineMesh = Mervane.Engine.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;
using GltfScene = SharpGLTF.Schema2.Scene;
using PrimitiveType = SharpGLTF.Schema2.PrimitiveType;

namespace Mervane.Projects;

/// <summary>
/// Reads GLB and glTF files through SharpGLTF (no validation pass: the checks that matter are made
/// here, against the bytes the file really holds) straight into the engine's mesh arrays, in the
/// engine's left-handed frame (z mirrored, triangle corners turned so faces keep facing out). The
/// node tree is walked without recursion and bounded in depth; a node whose placement or vertices
/// are not finite numbers is left out and named in <see cref="ImportedModel.skippedNodes"/>.
/// </summary>
internal static class GltfModelReader
{
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const int GlbHeader = 12;
    private const int ChunkHeader = 8;

    /// <summary>Share of the progress given to reading the file; the rest goes to the meshes.</summary>
    private const float ReadShare = 0.4f;

    /// <summary>
    /// Bytes of mesh arrays the file may make per byte of its own: a mesh used by several nodes is
    /// made once per node, but a file cannot make the program allocate without bound.
    /// </summary>
    private const long ExpansionPerFileByte = 32;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static ImportedModel Read(string path, long fileLength, Action<float>? progress)
    {
        ModelRoot root = Load(path, fileLength);
        progress?.Invoke(ReadShare);
        try
        {
            return new Builder(root, fileLength, progress).Build(path);
        }
        catch (ModelImportException)
        {
            throw;
        }
#pragma warning disable CA1031 // a reference that points nowhere, met while walking the file, is a failure of this file
        catch (Exception e) when (e is not OutOfMemoryException)
#pragma warning restore CA1031
        {
            throw new ModelImportException("The file's content could not be used (" + e.GetType().Name + ": " + e.Message + "): " + path, ModelImportException.DamagedMessage, e);
        }
    }

    /// <summary>Checks a GLB's header and chunk lengths against the file's size, then lets SharpGLTF read it.</summary>
    private static ModelRoot Load(string path, long fileLength)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        ReadContext context = ReadContext.Create(name => ReadCompanion(folder, name))
            .WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        Span<byte> magic = stackalloc byte[4];
        bool binary = stream.Read(magic) == 4 && BinaryPrimitives.ReadUInt32LittleEndian(magic) == GlbMagic;
        stream.Position = 0;
        if (!binary && string.Equals(Path.GetExtension(path), ".glb", StringComparison.OrdinalIgnoreCase))
        {
            throw new ModelImportException("Not a GLB file (no glTF header): " + path, ModelImportException.DamagedMessage);
        }

        try
        {
            if (binary)
            {
                CheckGlbLengths(stream, fileLength, path);
                stream.Position = 0;
                return context.ReadBinarySchema2(stream);
            }

            return context.ReadTextSchema2(stream);
        }
        catch (ModelImportException)
        {
            throw;
        }
#pragma warning disable CA1031 // whatever the reader meets in a damaged file is a failure of this file
        catch (Exception e) when (e is not OutOfMemoryException)
#pragma warning restore CA1031
        {
            throw new ModelImportException("The file could not be read (" + e.GetType().Name + ": " + e.Message + "): " + path, ModelImportException.DamagedMessage, e);
        }
    }

    /// <summary>The header's total length and every chunk's length must fit in the file as it is on disk.</summary>
    private static void CheckGlbLengths(FileStream stream, long fileLength, string path)
    {
        Span<byte> header = stackalloc byte[GlbHeader];
        if (fileLength < GlbHeader + ChunkHeader || stream.Read(header) != GlbHeader)
        {
            throw new ModelImportException("GLB file cut short (" + fileLength + " bytes): " + path, ModelImportException.DamagedMessage);
        }

        uint version = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        long total = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (version != 2)
        {
            throw new ModelImportException("GLB version " + version + " is not read, only 2: " + path, ModelImportException.DamagedMessage);
        }

        if (total > fileLength || total < GlbHeader + ChunkHeader)
        {
            throw new ModelImportException("GLB header gives a length of " + total + " bytes, the file has " + fileLength + ": " + path, ModelImportException.DamagedMessage);
        }

        Span<byte> chunk = stackalloc byte[ChunkHeader];
        long position = GlbHeader;
        for (int index = 0; position + ChunkHeader <= total; index++)
        {
            stream.Position = position;
            stream.ReadExactly(chunk);
            long length = BinaryPrimitives.ReadUInt32LittleEndian(chunk);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (length > total - position - ChunkHeader)
            {
                throw new ModelImportException("GLB chunk " + index + " gives a length of " + length + " bytes, beyond the end of the file (" + fileLength + " bytes): " + path, ModelImportException.DamagedMessage);
            }

            if (index == 0 && type != JsonChunk)
            {
                throw new ModelImportException("GLB file without its JSON chunk first: " + path, ModelImportException.DamagedMessage);
            }

            position += ChunkHeader + length;
        }
    }

    /// <summary>A buffer file of a glTF: a plain file name beside it, nothing else.</summary>
    private static ArraySegment<byte> ReadCompanion(string folder, string name)
    {
        if (string.IsNullOrEmpty(name) || name != Path.GetFileName(name) || name is "." or "..")
        {
            throw new ModelImportException("Buffer outside the model's folder refused: " + name, ModelImportException.DamagedMessage);
        }

        string path = Path.Combine(folder, name);
        if (!File.Exists(path))
        {
            throw new ModelImportException("Buffer file " + name + " not found beside the model", ModelImportException.DamagedMessage);
        }

        return File.ReadAllBytes(path);
    }

    /// <summary>The vertex accessors of one primitive, and where the vertices it keeps go.</summary>
    private sealed class Block(Accessor positions, Accessor? normals, Accessor? uv, Accessor? colors)
    {
        public Accessor Positions { get; } = positions;

        public Accessor? Normals { get; } = normals;

        public Accessor? Uv { get; } = uv;

        public Accessor? Colors { get; } = colors;

        /// <summary>Where the primitive's vertices start in the node's arrays.</summary>
        public int Start { get; set; }

        /// <summary>The accessor element of each vertex kept, in the order they are kept.</summary>
        public int[]? Sources { get; set; }
    }

    /// <summary>A triangle primitive: its corners as read, then as indices into the node's vertex arrays.</summary>
    private sealed class Part(MeshPrimitive primitive, Block block, int[] corners, int triangleCount)
    {
        public MeshPrimitive Primitive { get; } = primitive;

        public Block Block { get; } = block;

        public int[] Corners { get; set; } = corners;

        public int TriangleCount { get; } = triangleCount;
    }

    /// <summary>One file's nodes and meshes turned into an <see cref="ImportedModel"/>.</summary>
    private sealed class Builder(ModelRoot root, long fileLength, Action<float>? progress)
    {
        private readonly long _budget = (fileLength * ExpansionPerFileByte) + (1 << 20);
        private readonly List<string> _skipped = new();
        private long _used;
        private int _triangles;
        private int _nodes;

        public ImportedModel Build(string path)
        {
            if (root.LogicalMeshes.Count == 0)
            {
                throw new ModelImportException("No geometry in " + path, ModelImportException.DamagedMessage);
            }

            GltfScene? scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
            List<GltfNode> tops = scene is null ? [] : [.. scene.VisualChildren];
            var visited = new bool[root.LogicalNodes.Count];

            // one top node is the model's root; several hang under a root of their own
            ImportedModel.Node? model;
            var stack = new Stack<(GltfNode Source, ImportedModel.Node? Parent, int Depth)>();
            if (tops.Count == 1)
            {
                model = null;
                stack.Push((tops[0], null, 1));
            }
            else
            {
                model = new ImportedModel.Node { name = "ROOT" };
                _nodes++;
                for (int i = tops.Count - 1; i >= 0; i--)
                {
                    stack.Push((tops[i], model, 2));
                }
            }

            int total = Math.Max(1, root.LogicalNodes.Count);
            while (stack.Count > 0)
            {
                (GltfNode source, ImportedModel.Node? parent, int depth) = stack.Pop();
                if (depth > ModelImporter.MaxNodeDepth)
                {
                    throw new ModelImportException("Nodes nested more than " + ModelImporter.MaxNodeDepth + " levels deep: " + path, ModelImportException.TooDeepMessage);
                }

                if (visited[source.LogicalIndex])
                {
                    throw new ModelImportException("Node " + source.LogicalIndex + " is reached twice: the file's nodes are not a tree: " + path, ModelImportException.DamagedMessage);
                }

                visited[source.LogicalIndex] = true;
                ImportedModel.Node? node = Convert(source);
                if (node is null)
                {
                    continue; // left out with everything under it
                }

                if (parent is null)
                {
                    model = node;
                }
                else
                {
                    parent.children.Add(node);
                }

                List<GltfNode> children = [.. source.VisualChildren];
                for (int i = children.Count - 1; i >= 0; i--)
                {
                    stack.Push((children[i], node, depth + 1));
                }

                if (progress is not null && (_nodes & 255) == 0)
                {
                    progress(ReadShare + ((1f - ReadShare) * Math.Min(1f, _nodes / (float)total)));
                }
            }

            var result = new ImportedModel { root = model ?? new ImportedModel.Node { name = "ROOT" } };
            foreach (GltfMaterial material in root.LogicalMaterials)
            {
                result.materials.Add(new ImportedModel.MaterialData { name = material.Name ?? string.Empty, color = ColorOf(material) });
            }

            result.skippedNodes.AddRange(_skipped);
            result.nodeCount = _nodes;
            result.triangleCount = _triangles;
            progress?.Invoke(1f);
            return result;
        }

        private static string NameOf(GltfNode node) => node.Name ?? "nodes[" + node.LogicalIndex.ToString(CultureInfo.InvariantCulture) + "]";

        /// <summary>The node in the engine's frame, or none when its placement is not made of finite numbers.</summary>
        private ImportedModel.Node? Convert(GltfNode source)
        {
            string name = NameOf(source);
            Matrix4x4 local = source.LocalMatrix;
            if (!IsFinite(local))
            {
                _skipped.Add(name);
                return null;
            }

            _nodes++;
            (Vector3 t, Quaternion r, Vector3 s) = ModelImporter.ToEngineRowVector(local);
            (EngineMesh? mesh, int[] slots) = source.Mesh is null ? (null, []) : MeshOf(source.Mesh, name);
            return new ImportedModel.Node
            {
                name = name,
                localPosition = t,
                localRotation = r,
                localScale = s,
                mesh = mesh,
                subMeshMaterials = slots,
            };
        }

        /// <summary>
        /// The mesh's triangle primitives as the sub-meshes of one engine mesh, each primitive with the
        /// vertices its triangles use, in the order they are first used. Every accessor is checked against the bytes its buffer holds before anything is made
        /// from it; a mesh with a used vertex that is not a finite number is left out (its node stays,
        /// empty).
        /// </summary>
        private (EngineMesh? Mesh, int[] Slots) MeshOf(GltfMesh source, string name)
        {
            var parts = new List<Part>();
            var blocks = new List<Block>();
            foreach (MeshPrimitive primitive in source.Primitives)
            {
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)
                    || primitive.GetVertexAccessor("POSITION") is not { } positions)
                {
                    continue;
                }

                Accessor? normals = primitive.GetVertexAccessor("NORMAL");
                Accessor? uv = primitive.GetVertexAccessor("TEXCOORD_0");
                Accessor? colors = primitive.GetVertexAccessor("COLOR_0");
                Check(positions, DimensionType.VEC3, name);
                if (normals is not null)
                {
                    Check(normals, DimensionType.VEC3, name);
                    Same(normals, positions, name);
                }

                if (uv is not null)
                {
                    Check(uv, DimensionType.VEC2, name);
                    Same(uv, positions, name);
                }

                if (colors is not null)
                {
                    Check(colors, colors.Dimensions == DimensionType.VEC3 ? DimensionType.VEC3 : DimensionType.VEC4, name);
                    Same(colors, positions, name);
                }

                var block = new Block(positions, normals, uv, colors);
                blocks.Add(block);

                Accessor? indices = primitive.IndexAccessor;
                if (indices is not null)
                {
                    Check(indices, DimensionType.SCALAR, name);
                }

                int corners = indices?.Count ?? positions.Count;
                int triangles = primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES ? corners / 3 : Math.Max(0, corners - 2);
                _used += (positions.Count * 24L) + (corners * 4L) + (triangles * 12L);
                if (_used > _budget)
                {
                    throw new ModelImportException("The file's meshes would take " + _used + " bytes, more than " + ExpansionPerFileByte + " times the file", ModelImportException.DamagedMessage);
                }

                parts.Add(new Part(primitive, block, Corners(primitive, positions.Count, name), triangles));
            }

            if (parts.Count == 0)
            {
                return (null, []);
            }

            // each primitive keeps the vertices its triangles use, in the order they are first used; one
            // without normals gets a vertex per corner, with its face's normal, so that its faces look flat
            int count = 0;
            foreach (Part part in parts)
            {
                Block block = part.Block;
                block.Start = count;
                int[] corners = Faces(part);
                part.Corners = corners;
                if (block.Normals is null)
                {
                    block.Sources = (int[])corners.Clone();
                    for (int k = 0; k < corners.Length; k++)
                    {
                        corners[k] = k;
                    }
                }
                else
                {
                    int[] remap = new int[block.Positions.Count];
                    Array.Fill(remap, -1);
                    var sources = new List<int>(Math.Min(remap.Length, corners.Length));
                    for (int k = 0; k < corners.Length; k++)
                    {
                        int i = corners[k];
                        if (remap[i] < 0)
                        {
                            remap[i] = sources.Count;
                            sources.Add(i);
                        }

                        corners[k] = remap[i];
                    }

                    block.Sources = sources.ToArray();
                }

                count += block.Sources.Length;
            }

            var vertices = new Vector3[count];
            var normalArray = new Vector3[count];
            Vector2[]? uvArray = blocks.Any(b => b.Uv is not null) ? new Vector2[count] : null;
            Color32[]? colorArray = blocks.Any(b => b.Colors is not null) ? new Color32[count] : null;
            foreach (Block block in blocks)
            {
                int[] sources = block.Sources!;
                Span<Vector3> v = vertices.AsSpan(block.Start, sources.Length);
                ReadVector3(block.Positions, sources, v);
                if (!AllFinite(MemoryMarshal.Cast<Vector3, float>(v)))
                {
                    _skipped.Add(name);
                    return (null, []);
                }

                Mirror(v);
                if (block.Normals is not null)
                {
                    Span<Vector3> n = normalArray.AsSpan(block.Start, sources.Length);
                    ReadVector3(block.Normals, sources, n);
                    Mirror(n);
                }

                if (block.Uv is not null)
                {
                    IList<Vector2> uv = block.Uv.AsVector2Array();
                    for (int j = 0; j < sources.Length; j++)
                    {
                        Vector2 t = uv[sources[j]];
                        uvArray![block.Start + j] = new Vector2(t.X, 1f - t.Y);
                    }
                }

                if (colorArray is not null)
                {
                    IList<Vector4>? colors = block.Colors?.AsColorArray(1f);
                    for (int j = 0; j < sources.Length; j++)
                    {
                        Vector4 c = colors is null ? Vector4.One : Vector4.Clamp(colors[sources[j]], Vector4.Zero, Vector4.One);
                        colorArray[block.Start + j] = new Color32((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), (byte)(c.W * 255f));
                    }
                }
            }

            var triangleLists = new int[parts.Count][];
            var slots = new int[parts.Count];
            int meshTriangles = 0;
            for (int p = 0; p < parts.Count; p++)
            {
                Part part = parts[p];
                int[] list = part.Corners;
                int offset = part.Block.Start;
                for (int k = 0; k < list.Length; k += 3)
                {
                    // mirrored, so the corners run the other way round
                    (list[k], list[k + 1], list[k + 2]) = (offset + list[k], offset + list[k + 2], offset + list[k + 1]);
                }

                if (part.Block.Normals is null)
                {
                    for (int k = 0; k < list.Length; k += 3)
                    {
                        Vector3 face = Vector3.Cross(vertices[list[k + 1]] - vertices[list[k]], vertices[list[k + 2]] - vertices[list[k]]);
                        float length = face.Length();
                        face = length > 0 ? face / length : Vector3.Zero;
                        normalArray[list[k]] = normalArray[list[k + 1]] = normalArray[list[k + 2]] = face;
                    }
                }

                triangleLists[p] = list;
                slots[p] = part.Primitive.Material?.LogicalIndex ?? -1;
                meshTriangles += list.Length / 3;
            }

            _triangles += meshTriangles;
            var mesh = new EngineMesh { name = name, indexFormat = count > ushort.MaxValue ? IndexFormat.UInt32 : IndexFormat.UInt16 };
            mesh.TakeArrays(vertices, normalArray, uvArray, colorArray, triangleLists);
            return (mesh, slots);
        }

        /// <summary>
        /// The corners of the primitive's triangles, three a triangle, as indices into its vertex accessors:
        /// a strip or a fan is spread into its triangles, a plain list is its own (the array is reused).
        /// </summary>
        private static int[] Faces(Part part)
        {
            int[] raw = part.Corners;
            PrimitiveType mode = part.Primitive.DrawPrimitiveType;
            if (mode == PrimitiveType.TRIANGLES && raw.Length == part.TriangleCount * 3)
            {
                return raw;
            }

            var faces = new int[part.TriangleCount * 3];
            for (int t = 0; t < part.TriangleCount; t++)
            {
                (faces[3 * t], faces[(3 * t) + 1], faces[(3 * t) + 2]) = mode switch
                {
                    PrimitiveType.TRIANGLE_STRIP => (t & 1) == 0 ? (raw[t], raw[t + 1], raw[t + 2]) : (raw[t + 1], raw[t], raw[t + 2]),
                    PrimitiveType.TRIANGLE_FAN => (raw[0], raw[t + 1], raw[t + 2]),
                    _ => (raw[3 * t], raw[(3 * t) + 1], raw[(3 * t) + 2]),
                };
            }

            return faces;
        }

        /// <summary>The primitive's corners as indices into its vertex accessors, each checked to be one of its vertices.</summary>
        private static int[] Corners(MeshPrimitive primitive, int vertexCount, string name)
        {
            Accessor? indexAccessor = primitive.IndexAccessor;
            int corners = indexAccessor?.Count ?? vertexCount;
            int[] raw = new int[corners];
            if (indexAccessor is null)
            {
                for (int i = 0; i < corners; i++)
                {
                    raw[i] = i;
                }

                return raw;
            }

            ReadIndices(indexAccessor, raw);
            foreach (int i in raw)
            {
                if ((uint)i >= (uint)vertexCount)
                {
                    throw new ModelImportException("Vertex index " + (uint)i + " beyond the " + vertexCount + " vertices of mesh " + name, ModelImportException.DamagedMessage);
                }
            }

            return raw;
        }

        /// <summary>An accessor's elements must lie inside the bytes its buffer view really holds.</summary>
        private void Check(Accessor accessor, DimensionType dimensions, string name)
        {
            if (accessor.Dimensions != dimensions)
            {
                throw new ModelImportException("Accessor " + accessor.LogicalIndex + " of mesh " + name + " is " + accessor.Dimensions + ", " + dimensions + " expected", ModelImportException.DamagedMessage);
            }

            int componentSize = accessor.Encoding switch
            {
                EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
                EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
                _ => 4,
            };
            int components = dimensions switch { DimensionType.SCALAR => 1, DimensionType.VEC2 => 2, DimensionType.VEC3 => 3, _ => 4 };
            long element = (long)componentSize * components;
            long count = accessor.Count;
            if (count < 0 || accessor.ByteOffset < 0)
            {
                throw new ModelImportException("Accessor " + accessor.LogicalIndex + " of mesh " + name + " has a negative count or offset", ModelImportException.DamagedMessage);
            }

            BufferView? view = accessor.TryGetBufferView(out BufferView found) ? found : null;
            if (view is null)
            {
                // sparse or zero-filled: nothing to read, but no more elements than the file could describe
                if (count * element > fileLength)
                {
                    throw new ModelImportException("Accessor " + accessor.LogicalIndex + " of mesh " + name + " claims " + count + " elements without data", ModelImportException.DamagedMessage);
                }

                return;
            }

            long stride = view.ByteStride > 0 ? view.ByteStride : element;
            long needed = count == 0 ? 0 : accessor.ByteOffset + (stride * (count - 1)) + element;
            long held;
            try
            {
                held = view.Content.Count;
            }
            catch (ArgumentException e)
            {
                throw new ModelImportException("Buffer view of accessor " + accessor.LogicalIndex + " lies beyond its buffer: " + e.Message, ModelImportException.DamagedMessage, e);
            }

            if (needed > held)
            {
                throw new ModelImportException("Accessor " + accessor.LogicalIndex + " of mesh " + name + " needs " + needed + " bytes, its buffer view holds " + held, ModelImportException.DamagedMessage);
            }
        }

        private static void Same(Accessor attribute, Accessor positions, string name)
        {
            if (attribute.Count != positions.Count)
            {
                throw new ModelImportException("Mesh " + name + " has " + attribute.Count + " values of an attribute for " + positions.Count + " vertices", ModelImportException.DamagedMessage);
            }
        }

        /// <summary>The accessor's elements named by <paramref name="sources"/>, in that order.</summary>
        private static void ReadVector3(Accessor accessor, int[] sources, Span<Vector3> into)
        {
            if (accessor.Encoding == EncodingType.FLOAT && !accessor.IsSparse && accessor.TryGetBufferView(out BufferView view))
            {
                ReadOnlySpan<byte> bytes = view.Content.AsSpan(accessor.ByteOffset);
                int stride = view.ByteStride > 0 ? view.ByteStride : 12;
                if (stride == 12 && sources.Length == accessor.Count && InOrder(sources))
                {
                    MemoryMarshal.Cast<byte, Vector3>(bytes[..(into.Length * 12)]).CopyTo(into);
                    return;
                }

                for (int j = 0; j < sources.Length; j++)
                {
                    into[j] = MemoryMarshal.Read<Vector3>(bytes.Slice(sources[j] * stride, 12));
                }

                return;
            }

            IList<Vector3> values = accessor.AsVector3Array();
            for (int j = 0; j < sources.Length; j++)
            {
                into[j] = values[sources[j]];
            }
        }

        private static bool InOrder(int[] sources)
        {
            for (int j = 0; j < sources.Length; j++)
            {
                if (sources[j] != j)
                {
                    return false;
                }
            }

            return true;
        }

        private static void ReadIndices(Accessor accessor, int[] into)
        {
            if (!accessor.IsSparse && accessor.TryGetBufferView(out BufferView view))
            {
                ReadOnlySpan<byte> bytes = view.Content.AsSpan(accessor.ByteOffset);
                switch (accessor.Encoding)
                {
                    case EncodingType.UNSIGNED_INT when view.ByteStride is 0 or 4:
                        MemoryMarshal.Cast<byte, int>(bytes[..(into.Length * 4)]).CopyTo(into);
                        return;
                    case EncodingType.UNSIGNED_SHORT when view.ByteStride is 0 or 2:
                        ReadOnlySpan<ushort> shorts = MemoryMarshal.Cast<byte, ushort>(bytes[..(into.Length * 2)]);
                        for (int i = 0; i < into.Length; i++)
                        {
                            into[i] = shorts[i];
                        }

                        return;
                    case EncodingType.UNSIGNED_BYTE when view.ByteStride is 0 or 1:
                        for (int i = 0; i < into.Length; i++)
                        {
                            into[i] = bytes[i];
                        }

                        return;
                }
            }

            IList<uint> values = accessor.AsIndicesArray();
            for (int i = 0; i < into.Length; i++)
            {
                into[i] = (int)values[i];
            }
        }

        private static void Mirror(Span<Vector3> values)
        {
            for (int i = 0; i < values.Length; i++)
            {
                values[i].Z = -values[i].Z;
            }
        }

        private static bool AllFinite(ReadOnlySpan<float> values)
        {
            foreach (float f in values)
            {
                if (!float.IsFinite(f))
                {
                    return false;
                }
            }

            return true;
        }

        private static bool IsFinite(Matrix4x4 m) =>
            AllFinite(MemoryMarshal.CreateReadOnlySpan(ref m.M11, 16));

        /// <summary>The base colour factor (or the diffuse one of the older specular-glossiness materials) with its alpha.</summary>
        private static EngineColor ColorOf(GltfMaterial material)
        {
            Vector4 c = material.FindChannel("BaseColor")?.Color ?? material.FindChannel("Diffuse")?.Color ?? Vector4.One;
            return new EngineColor(c.X, c.Y, c.Z, Math.Clamp(c.W, 0f, 1f));
        }
    }
}
