/*
 * Turns a GLB or glTF file into an ImportedModel. Read has Load bring the bytes into memory and
 * parse them into a GltfDocument, then hands that to a Builder made for this one file.
 * Builder.Build walks the nodes with its own stack, Convert places a node, and MeshOf makes a mesh
 * the first time a node asks for it and caches it by its index in the file. MeshOf works in passes
 * that must keep their order: check and count, renumber the vertices, fill the mirrored arrays,
 * then turn the triangles and compute missing normals. Failures caused by the file's content leave
 * as ModelImportException, while OutOfMemoryException passes through untouched.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mervane.Engine;
using Accessor = Mervane.Projects.GltfDocument.Accessor;
using EngineColor = Mervane.Engine.Color;
using EngineMesh = Mervane.Engine.Mesh;

namespace Mervane.Projects;

/// <summary>
/// Reads GLB and glTF files (<see cref="GltfDocument"/>: the JSON read in one pass, the accessors
/// straight from the file's bytes, every reference and length checked against what the file really
/// holds) into the engine's mesh arrays, in the
/// engine's left-handed frame (z mirrored, triangle corners turned so faces keep facing out). The
/// node tree is walked without recursion and bounded in depth; a node whose placement or vertices
/// are not finite numbers is left out and named in <see cref="ImportedModel.skippedNodes"/>.
/// </summary>
internal static class GltfModelReader
{
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinChunk = 0x004E4942; // "BIN"
    /// <summary>
    /// The twelve bytes are three little-endian 32-bit numbers: magic, version at offset 4 and
    /// total length at offset 8. A chunk header is two more, the length of the data after it and
    /// then its type.
    /// </summary>
    private const int GlbHeader = 12;
    private const int ChunkHeader = 8;

    /// <summary>Share of the progress given to reading the file; the rest goes to the meshes.</summary>
    private const float ReadShare = 0.4f;

    /// <summary>
    /// Bytes of mesh arrays the file may make per byte of its own, so that a file cannot make the
    /// program allocate without bound.
    /// </summary>
    private const long ExpansionPerFileByte = 32;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// The caller gives fileLength, which sizes the read buffer, bounds the GLB lengths and sets
    /// the mesh memory budget, so it must be the real size of the file at path. Progress, when
    /// given, reports ReadShare once the document is parsed and ends at 1.
    /// </summary>
    public static ImportedModel Read(string path, long fileLength, Action<float>? progress)
    {
        GltfDocument document = Load(path, fileLength);
        progress?.Invoke(ReadShare);
        try
        {
            return new Builder(document, fileLength, progress).Build(path);
        }
        catch (ModelImportException)
        {
            // Rethrown as it is, so that the general handler below does not wrap it and hide its
            // own, more precise message.
            throw;
        }
#pragma warning disable CA1031 // a reference that points nowhere, met while walking the file, is a failure of this file
        catch (Exception e) when (e is not OutOfMemoryException)
#pragma warning restore CA1031
        {
            throw new ModelImportException("The file's content could not be used (" + e.GetType().Name + ": " + e.Message + "): " + path, ModelImportException.DamagedMessage, e);
        }
    }

    /// <summary>Checks a GLB's header and chunk lengths against the file's size, then reads its JSON and takes its binary chunk as it lies in the file's bytes.</summary>
    private static GltfDocument Load(string path, long fileLength)
    {
        // GetDirectoryName gives null for a root path, hence the fallback. The folder is fixed
        // here and captured by the delegate, so the document can ask for a buffer by name alone.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Func<string, ReadOnlyMemory<byte>> companion = name => ReadCompanion(folder, name);
        byte[] bytes;
        bool binary;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
        {
            Span<byte> magic = stackalloc byte[4];
            // The content decides, not the extension: a GLB named .gltf is still read as a GLB. A
            // file shorter than four bytes counts as text, and is refused just below if it is
            // named .glb.
            binary = stream.Read(magic) == 4 && BinaryPrimitives.ReadUInt32LittleEndian(magic) == GlbMagic;
            stream.Position = 0;
            if (!binary && string.Equals(Path.GetExtension(path), ".glb", StringComparison.OrdinalIgnoreCase))
            {
                throw new ModelImportException("Not a GLB file (no glTF header): " + path, ModelImportException.DamagedMessage);
            }

            if (binary)
            {
                // The lengths are checked on the stream before the whole file is read, so a header
                // that lies is refused without first allocating a buffer of the file's size.
                CheckGlbLengths(stream, fileLength, path);
                stream.Position = 0;
            }

            if (fileLength > Array.MaxLength)
            {
                throw new ModelImportException("GLB file of " + fileLength + " bytes, too large to be read: " + path, ModelImportException.DamagedMessage);
            }

            // The array is left uncleared because ReadExactly either fills it whole or throws when
            // the stream ends early.
            bytes = GC.AllocateUninitializedArray<byte>((int)fileLength);
            stream.ReadExactly(bytes);
        }

        try
        {
            if (!binary)
            {
                ReadOnlySpan<byte> text = bytes;
                // A leading UTF-8 byte order mark is cut off, so the parser starts at the JSON
                // itself. There is no binary chunk for a text file, hence the null.
                return GltfDocument.Parse(text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? text[3..] : text, null, companion);
            }

            // The casts to int cannot overflow: CheckGlbLengths held the total and the chunk
            // lengths within fileLength, and fileLength was held to Array.MaxLength above.
            int total = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
            int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(GlbHeader));
            ReadOnlyMemory<byte>? chunk = null;
            int next = GlbHeader + ChunkHeader + jsonLength;
            // Only the chunk directly after the JSON is considered, and it is taken only if it is
            // of the BIN type; otherwise chunk stays null. With a JSON length of 40, next is 12 +
            // 8 + 40 = 60, the binary chunk's header is at 60 and its data begins at 68.
            if (next + ChunkHeader <= total && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(next + 4)) == BinChunk)
            {
                // A view into bytes rather than a copy, so the file's array stays alive as long as
                // the document holds the chunk.
                chunk = bytes.AsMemory(next + ChunkHeader, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(next)));
            }

            return GltfDocument.Parse(bytes.AsSpan(GlbHeader + ChunkHeader, jsonLength), chunk, companion);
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
        // Held as long, so that the sums and differences below cannot wrap even when the file
        // gives lengths near the 32-bit limit.
        long total = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (version != 2)
        {
            throw new ModelImportException("GLB version " + version + " is not read, only 2: " + path, ModelImportException.DamagedMessage);
        }

        // The total may be smaller than the file, in which case the bytes after it are ignored,
        // but it must leave room for one chunk header. That makes the loop below run at least
        // once, so the JSON test on the first chunk is never passed over.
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
            // Compares with the room left after this chunk's header. With a total of 100 and a
            // chunk at 60, 32 bytes are left, so a length of 33 is refused. Fewer than 8 bytes
            // after the last chunk end the loop without an error.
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
    private static ReadOnlyMemory<byte> ReadCompanion(string folder, string name)
    {
        // GetFileName strips any folder part, so a name that changes under it held a path:
        // "sub/a.bin" becomes "a.bin" and is refused. The two dot names come through GetFileName
        // unchanged and need their own test.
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

        /// <summary>The accessor element of each vertex kept, in the order they are kept (the first <see cref="SourceCount"/>; a pooled array).</summary>
        public int[]? Sources { get; set; }

        /// <summary>
        /// A rented array can be longer than was asked for and hold old values past this count, so
        /// readers must slice Sources to it.
        /// </summary>
        public int SourceCount { get; set; }
    }

    /// <summary>A triangle primitive: its corners as read, then as indices into the node's vertex arrays.</summary>
    private sealed class Part(GltfDocument.Primitive primitive, Block block, int[] corners, int triangleCount)
    {
        public GltfDocument.Primitive Primitive { get; } = primitive;

        public Block Block { get; } = block;

        /// <summary>
        /// The meaning changes as MeshOf goes on: first the corners as read, then three per
        /// triangle from Faces, then positions in the block's kept vertices, and at last indices
        /// into the whole mesh with the winding turned. The same array is rewritten in place and
        /// becomes the sub-mesh's triangle list.
        /// </summary>
        public int[] Corners { get; set; } = corners;

        public int TriangleCount { get; } = triangleCount;
    }

    /// <summary>
    /// One file's nodes and meshes turned into an <see cref="ImportedModel"/>. A mesh of the file is made
    /// once, however many nodes use it: those nodes share it, each with its own placement.
    /// </summary>
    private sealed class Builder(GltfDocument document, long fileLength, Action<float>? progress)
    {
        /// <summary>
        /// The fixed 1 MiB keeps small files from being refused: a file of 1,000 bytes may use
        /// 32,000 + 1,048,576 = 1,080,576 bytes. The sum in _used runs over the meshes of the whole
        /// file, not one mesh at a time.
        /// </summary>
        private readonly long _budget = (fileLength * ExpansionPerFileByte) + (1 << 20);
        private readonly List<string> _skipped = new();
        /// <summary>
        /// Keyed by the mesh's index in the file. A mesh left out for a non-finite vertex is cached
        /// too, so it is not read again, yet the nodes that use it are still reported one by one.
        /// </summary>
        private readonly Dictionary<int, (EngineMesh? Mesh, int[] Slots, bool Finite)> _made = new();
        private long _used;
        /// <summary>
        /// Counted per node, not per mesh: a mesh of 10 triangles shared by three nodes adds 30.
        /// </summary>
        private int _triangles;
        private int _nodes;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ImportedModel Build(string path)
        {
            if (document.meshes.Count == 0)
            {
                throw new ModelImportException("No geometry in " + path, ModelImportException.DamagedMessage);
            }

            List<int> tops = document.sceneNodes;
            // A node may be reached only once. This refuses both loops and nodes with two parents,
            // and it also bounds the walk by the number of nodes in the file.
            var visited = new bool[document.nodes.Count];

            // one top node is the model's root; several hang under a root of their own
            ImportedModel.Node? model;
            // Depth counts from 1 at the model's root, so with several top nodes those start at 2,
            // under the added ROOT. Entries are pushed last to first, here and for the children
            // below, so that they are popped in the file's order.
            var stack = new Stack<(int Source, ImportedModel.Node? Parent, int Depth)>();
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

            int total = Math.Max(1, document.nodes.Count);
            while (stack.Count > 0)
            {
                (int index, ImportedModel.Node? parent, int depth) = stack.Pop();
                if (depth > ModelImporter.MaxNodeDepth)
                {
                    throw new ModelImportException("Nodes nested more than " + ModelImporter.MaxNodeDepth + " levels deep: " + path, ModelImportException.TooDeepMessage);
                }

                GltfDocument.Node source = document.NodeAt(index);
                if (visited[index])
                {
                    throw new ModelImportException("Node " + index + " is reached twice: the file's nodes are not a tree: " + path, ModelImportException.DamagedMessage);
                }

                visited[index] = true;
                ImportedModel.Node? node = Convert(source, index);
                if (node is null)
                {
                    // Its children were never pushed, so they are neither converted nor named in
                    // the skipped list; only this node's name is there.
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

                int[] children = source.children;
                for (int i = children.Length - 1; i >= 0; i--)
                {
                    stack.Push((children[i], node, depth + 1));
                }

                // Reports once per 256 converted nodes. With 1,024 nodes in the file, the first
                // report is 0.4 + 0.6 * 256 / 1024 = 0.55. The Min keeps the value at 1 or below,
                // since _nodes also counts an added ROOT.
                if (progress is not null && (_nodes & 255) == 0)
                {
                    progress(ReadShare + ((1f - ReadShare) * Math.Min(1f, _nodes / (float)total)));
                }
            }

            // The model is still null when the single top node was left out; the result then gets
            // an empty root instead of none.
            var result = new ImportedModel { root = model ?? new ImportedModel.Node { name = "ROOT" } };
            // The list keeps the file's order, because the sub-mesh slots made in MeshOf hold the
            // file's material indices. Dropping or sorting entries here would give meshes the
            // wrong materials.
            foreach (GltfDocument.Material material in document.materials)
            {
                Vector4 c = material.color;
                result.materials.Add(new ImportedModel.MaterialData { name = material.name ?? string.Empty, color = new EngineColor(c.X, c.Y, c.Z, Math.Clamp(c.W, 0f, 1f)) });
            }

            result.skippedNodes.AddRange(_skipped);
            result.nodeCount = _nodes;
            result.triangleCount = _triangles;
            progress?.Invoke(1f);
            return result;
        }

        private static string NameOf(GltfDocument.Node node, int index) => node.name ?? "nodes[" + index.ToString(CultureInfo.InvariantCulture) + "]";

        /// <summary>The node in the engine's frame, or none when its placement is not made of finite numbers.</summary>
        private ImportedModel.Node? Convert(GltfDocument.Node source, int index)
        {
            string name = NameOf(source, index);
            Matrix4x4 local = source.local;
            // Tested before the matrix is split into translation, rotation and scale, so no NaN or
            // infinity from the file gets into that step.
            if (!IsFinite(local))
            {
                _skipped.Add(name);
                return null;
            }

            _nodes++;
            (Vector3 t, Quaternion r, Vector3 s) = ModelImporter.ToEngineRowVector(local);
            EngineMesh? mesh = null;
            int[] slots = [];
            if (source.mesh >= 0)
            {
                if (!_made.TryGetValue(source.mesh, out var made))
                {
                    // The mesh takes the name of the first node that reaches it; later nodes that
                    // share it do not rename it.
                    made = MeshOf(document.MeshAt(source.mesh), name);
                    _made[source.mesh] = made;
                }

                // The node stays in the tree with a null mesh and no slots, but its name is still
                // reported, once for each node that uses the mesh.
                if (!made.Finite)
                {
                    _skipped.Add(name);
                }

                (mesh, slots) = (made.Mesh, made.Slots);
                _triangles += mesh?.triangleCount ?? 0;
            }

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
        /// A negative index means the file gives no such accessor.
        /// </summary>
        private Accessor? Optional(int index) => index < 0 ? null : document.AccessorAt(index);

        /// <summary>
        /// The mesh's triangle primitives as the sub-meshes of one engine mesh, each primitive with the
        /// vertices its triangles use, in the order they are first used. Every accessor is checked against the bytes its buffer holds before anything is made
        /// from it; a mesh with a used vertex that is not a finite number is left out (its nodes stay,
        /// empty).
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private (EngineMesh? Mesh, int[] Slots, bool Finite) MeshOf(GltfDocument.Primitive[] source, string name)
        {
            var parts = new List<Part>();
            var blocks = new List<Block>();
            foreach (GltfDocument.Primitive primitive in source)
            {
                // Points and lines have no triangles to give and are passed over, as is a
                // primitive without positions. If nothing is left, MeshOf returns a null mesh that
                // counts as finite, so its nodes are not reported as skipped.
                if (primitive.mode is not (GltfDocument.TrianglesMode or GltfDocument.StripMode or GltfDocument.FanMode) || primitive.position < 0)
                {
                    continue;
                }

                Accessor positions = document.AccessorAt(primitive.position);
                Accessor? normals = Optional(primitive.normal);
                Accessor? uv = Optional(primitive.uv);
                Accessor? colors = Optional(primitive.color);
                document.Check(positions, 3, name);
                if (normals is { } n)
                {
                    document.Check(n, 3, name);
                    Same(n, positions, name);
                }

                if (uv is { } u)
                {
                    document.Check(u, 2, name);
                    Same(u, positions, name);
                }

                if (colors is { } c)
                {
                    // Colours may have three components or four; any other count is checked as if
                    // it had to be four.
                    document.Check(c, c.components == 3 ? 3 : 4, name);
                    Same(c, positions, name);
                }

                var block = new Block(positions, normals, uv, colors);
                blocks.Add(block);

                Accessor? indices = Optional(primitive.indices);
                if (indices is { } i)
                {
                    document.Check(i, 1, name);
                }

                int corners = indices?.count ?? positions.count;
                // Seven corners make 2 triangles as a plain list, with one corner left over, but 5
                // as a strip or a fan. Max keeps a strip of one corner or none at zero instead of
                // below it.
                int triangles = primitive.mode == GltfDocument.TrianglesMode ? corners / 3 : Math.Max(0, corners - 2);
                // An estimate made before Corners allocates anything: 24 bytes per vertex for a
                // position and a normal, 4 per corner read and 12 per triangle for its three
                // indices. The long factors keep large counts from overflowing.
                _used += (positions.count * 24L) + (corners * 4L) + (triangles * 12L);
                if (_used > _budget)
                {
                    throw new ModelImportException("The file's meshes would take " + _used + " bytes, more than " + ExpansionPerFileByte + " times the file", ModelImportException.DamagedMessage);
                }

                parts.Add(new Part(primitive, block, Corners(indices, positions.count, name), triangles));
            }

            if (parts.Count == 0)
            {
                return (null, [], true);
            }

            // each primitive keeps the vertices its triangles use, in the order they are first used; one
            // without normals gets a vertex per corner, with its face's normal, so that its faces look flat
            int[]? remap = null;
            int count = 0;
            foreach (Part part in parts)
            {
                Block block = part.Block;
                // Blocks lie one after another in the mesh's arrays: if the first keeps 4 vertices
                // and the second 6, they start at 0 and 4 and count ends at 10. The arrays can
                // only be sized once this loop is done.
                block.Start = count;
                int[] corners = Faces(part);
                part.Corners = corners;
                if (block.Normals is null)
                {
                    block.Sources = ArrayPool<int>.Shared.Rent(corners.Length);
                    // The accessor indices must be copied out before the loop below overwrites the
                    // same array with 0, 1, 2 and so on.
                    corners.CopyTo(block.Sources, 0);
                    block.SourceCount = corners.Length;
                    for (int k = 0; k < corners.Length; k++)
                    {
                        corners[k] = k;
                    }
                }
                else
                {
                    int vertexCount = block.Positions.count;
                    if (remap is null || remap.Length < vertexCount)
                    {
                        if (remap is not null)
                        {
                            ArrayPool<int>.Shared.Return(remap);
                        }

                        remap = ArrayPool<int>.Shared.Rent(vertexCount);
                    }

                    // A rented array holds old values, and this one is shared by the primitives,
                    // so it is reset for each; -1 marks a vertex not met yet.
                    Array.Fill(remap, -1, 0, vertexCount);
                    // A primitive can keep no more vertices than it has, nor more than it has
                    // corners, so the smaller count is room enough.
                    int[] sources = block.Sources = ArrayPool<int>.Shared.Rent(Math.Min(vertexCount, corners.Length));
                    int kept = 0;
                    for (int k = 0; k < corners.Length; k++)
                    {
                        int i = corners[k];
                        // Corners 5, 2, 5, 7, 2, 9 give sources 5, 2, 7, 9 and become 0, 1, 0, 2,
                        // 1, 3. The lookup cannot leave the used part of remap, because Corners
                        // has checked the indices against the vertex count.
                        if (remap[i] < 0)
                        {
                            remap[i] = kept;
                            sources[kept++] = i;
                        }

                        corners[k] = remap[i];
                    }

                    block.SourceCount = kept;
                }

                count += block.SourceCount;
            }

            var vertices = new Vector3[count];
            var normalArray = new Vector3[count];
            bool anyUv = false, anyColor = false;
            foreach (Block block in blocks)
            {
                anyUv |= block.Uv is not null;
                anyColor |= block.Colors is not null;
            }

            // One array serves the whole mesh if any primitive has the attribute. Vertices of a
            // primitive without texture coordinates stay at (0, 0); those without colours are set
            // to white below.
            Vector2[]? uvArray = anyUv ? new Vector2[count] : null;
            Color32[]? colorArray = anyColor ? new Color32[count] : null;
            foreach (Block block in blocks)
            {
                ReadOnlySpan<int> sources = block.Sources.AsSpan(0, block.SourceCount);
                Span<Vector3> v = vertices.AsSpan(block.Start, sources.Length);
                // The floats go straight into the mesh's array through the cast span. Only the
                // vertices in sources are read, so a bad number in a vertex no triangle uses does
                // not cost the mesh.
                document.ReadFloats(block.Positions, sources, MemoryMarshal.Cast<Vector3, float>(v));
                if (!AllFinite(MemoryMarshal.Cast<Vector3, float>(v)))
                {
                    Release(blocks, remap);
                    return (null, [], false);
                }

                Mirror(v);
                if (block.Normals is { } normals)
                {
                    Span<Vector3> n = normalArray.AsSpan(block.Start, sources.Length);
                    document.ReadFloats(normals, sources, MemoryMarshal.Cast<Vector3, float>(n));
                    Mirror(n);
                }

                if (block.Uv is { } uvs)
                {
                    Span<Vector2> uv = uvArray.AsSpan(block.Start, sources.Length);
                    document.ReadFloats(uvs, sources, MemoryMarshal.Cast<Vector2, float>(uv));
                    for (int j = 0; j < uv.Length; j++)
                    {
                        // The vertical texture axis is turned over, so a value of 0.25 becomes
                        // 0.75.
                        uv[j].Y = 1f - uv[j].Y;
                    }
                }

                if (colorArray is not null)
                {
                    int components = block.Colors?.components ?? 4;
                    float[]? read = null;
                    if (block.Colors is { } colors)
                    {
                        read = new float[sources.Length * components];
                        document.ReadFloats(colors, sources, read);
                    }

                    for (int j = 0; j < sources.Length; j++)
                    {
                        Vector4 c = read is null ? Vector4.One : new Vector4(read[j * components], read[(j * components) + 1], read[(j * components) + 2], components == 4 ? read[(j * components) + 3] : 1f);
                        // Clamped first, since a value outside 0 to 1 would not fit a byte once
                        // scaled. The cast then cuts the fraction: 0.5 * 255 = 127.5 is stored as
                        // 127.
                        c = Vector4.Clamp(c, Vector4.Zero, Vector4.One);
                        colorArray[block.Start + j] = new Color32((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), (byte)(c.W * 255f));
                    }
                }
            }

            var triangleLists = new int[parts.Count][];
            var slots = new int[parts.Count];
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
                    // Must come after the positions are mirrored and the corners swapped, as the
                    // cross product depends on both. The triangle (0,0,0), (1,0,0), (0,1,0)
                    // becomes first, third, second and gives (0,0,-1), the mirror of its normal in
                    // the file. Writing to all three corners is right because such a block shares
                    // no vertex between triangles.
                    for (int k = 0; k < list.Length; k += 3)
                    {
                        Vector3 face = Vector3.Cross(vertices[list[k + 1]] - vertices[list[k]], vertices[list[k + 2]] - vertices[list[k]]);
                        float length = face.Length();
                        // A triangle without area has no direction; it gets a zero normal instead
                        // of the NaN that dividing by zero would give.
                        face = length > 0 ? face / length : Vector3.Zero;
                        normalArray[list[k]] = normalArray[list[k + 1]] = normalArray[list[k + 2]] = face;
                    }
                }

                triangleLists[p] = list;
                int material = part.Primitive.material;
                document.MaterialAt(material);
                // One slot per sub-mesh, in the same order as triangleLists, holding an index into
                // the model's material list.
                slots[p] = material;
            }

            // Up to 65,535 vertices the indices fit in 16 bits; from 65,536 on the mesh is marked
            // as 32-bit.
            var mesh = new EngineMesh { name = name, indexFormat = count > ushort.MaxValue ? IndexFormat.UInt32 : IndexFormat.UInt16 };
            mesh.TakeArrays(vertices, normalArray, uvArray, colorArray, triangleLists);
            Release(blocks, remap);
            return (mesh, slots, true);
        }

        /// <summary>The lists of the vertices kept go back to the pool (the mesh holds arrays of its own); a failure leaves them to the collector.</summary>
        private static void Release(List<Block> blocks, int[]? remap)
        {
            foreach (Block block in blocks)
            {
                if (block.Sources is not null)
                {
                    ArrayPool<int>.Shared.Return(block.Sources);
                }
            }

            if (remap is not null)
            {
                ArrayPool<int>.Shared.Return(remap);
            }
        }

        /// <summary>
        /// The corners of the primitive's triangles, three a triangle, as indices into its vertex accessors:
        /// a strip or a fan is spread into its triangles, a plain list is its own (the array is reused).
        /// </summary>
        private static int[] Faces(Part part)
        {
            int[] raw = part.Corners;
            int mode = part.Primitive.mode;
            // The shortcut needs a whole number of triangles. A list of 7 corners goes through the
            // copy below, which keeps the first 6, so callers can step by three without running
            // past the end.
            if (mode == GltfDocument.TrianglesMode && raw.Length == part.TriangleCount * 3)
            {
                return raw;
            }

            var faces = new int[part.TriangleCount * 3];
            // Every second triangle of a strip swaps its first two corners to keep one winding:
            // corners a, b, c, d give (a, b, c) and (c, b, d). The same four as a fan give (a, b,
            // c) and (a, c, d).
            for (int t = 0; t < part.TriangleCount; t++)
            {
                (faces[3 * t], faces[(3 * t) + 1], faces[(3 * t) + 2]) = mode switch
                {
                    GltfDocument.StripMode => (t & 1) == 0 ? (raw[t], raw[t + 1], raw[t + 2]) : (raw[t + 1], raw[t], raw[t + 2]),
                    GltfDocument.FanMode => (raw[0], raw[t + 1], raw[t + 2]),
                    _ => (raw[3 * t], raw[(3 * t) + 1], raw[(3 * t) + 2]),
                };
            }

            return faces;
        }

        /// <summary>The primitive's corners as indices into its vertex accessors, each checked to be one of its vertices.</summary>
        private int[] Corners(Accessor? indexAccessor, int vertexCount, string name)
        {
            // Without an index accessor the vertices are used in order, so the corners are simply
            // 0 to vertexCount - 1 and need no range check.
            int corners = indexAccessor?.count ?? vertexCount;
            int[] raw = new int[corners];
            if (indexAccessor is null)
            {
                for (int i = 0; i < corners; i++)
                {
                    raw[i] = i;
                }

                return raw;
            }

            document.ReadIndices(indexAccessor.Value, raw);
            foreach (int i in raw)
            {
                // The unsigned comparison covers both ends at once: a value that is negative as an
                // int becomes a very large number and fails as well.
                if ((uint)i >= (uint)vertexCount)
                {
                    throw new ModelImportException("Vertex index " + (uint)i + " beyond the " + vertexCount + " vertices of mesh " + name, ModelImportException.DamagedMessage);
                }
            }

            return raw;
        }

        /// <summary>
        /// One index picks a vertex's position, normal, texture coordinate and colour alike, and
        /// Corners checks it against the position count only. Equal counts make that one check hold
        /// for the other attributes.
        /// </summary>
        private static void Same(Accessor attribute, Accessor positions, string name)
        {
            if (attribute.count != positions.count)
            {
                throw new ModelImportException("Mesh " + name + " has " + attribute.count + " values of an attribute for " + positions.count + " vertices", ModelImportException.DamagedMessage);
            }
        }

        /// <summary>
        /// Used for positions and normals alike; mirroring one without the other would leave the
        /// lighting facing the wrong way along z.
        /// </summary>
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

        /// <summary>
        /// Matrix4x4 is sixteen floats in a row starting at M11, so a span over them tests the
        /// whole matrix. The span points into the by-value parameter and is used up before the
        /// method returns.
        /// </summary>
        private static bool IsFinite(Matrix4x4 m) =>
            AllFinite(MemoryMarshal.CreateReadOnlySpan(ref m.M11, 16));
    }
}
