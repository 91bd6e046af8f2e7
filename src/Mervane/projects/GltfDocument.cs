/*
 * Turns the JSON of a glTF file into typed lists and serves accessor data from the buffers as
 * floats or integers. Parse is the way in: it collects the sections in whatever order they come,
 * then resolves the buffers, and last picks the scene and checks its root nodes. Callers follow
 * indices through NodeAt, MeshAt, AccessorAt and MaterialAt, and must pass an accessor to Check
 * before ReadFloats or ReadIndices, which slice the bytes without repeating its tests. An index
 * the JSON leaves out is held as -1. A bad reference or a buffer that is too short raises
 * ModelImportException.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Mervane.Projects;

/// <summary>
/// The parts of a glTF 2.0 document the importer uses (scenes, nodes, meshes, accessors, buffer
/// views, buffers, the materials' base colour), read from its JSON in one pass with no reflection,
/// and the accessors' elements read straight from the buffers' bytes. Every index is checked when it
/// is followed; every accessor is checked against the bytes its buffer holds before it is read.
/// </summary>
internal sealed class GltfDocument
{
    /// <summary>
    /// Primitive modes as glTF numbers them; TrianglesMode is also taken when a primitive names no
    /// mode.
    /// </summary>
    public const int TrianglesMode = 4;
    public const int StripMode = 5;
    public const int FanMode = 6;

    /// <summary>
    /// Component types as glTF numbers them. A number not listed here gets size 0 from
    /// ComponentSize, and Check then refuses the accessor.
    /// </summary>
    private const int ByteType = 5120;
    private const int UnsignedByteType = 5121;
    private const int ShortType = 5122;
    private const int UnsignedShortType = 5123;
    private const int UnsignedIntType = 5125;
    private const int FloatType = 5126;

    /// <summary>
    /// Each entry is cut to the length its buffer declares, so views are measured against that
    /// length and not against padding behind it.
    /// </summary>
    private readonly ReadOnlyMemory<byte>[] _buffers;

    private GltfDocument(ReadOnlyMemory<byte>[] buffers) => _buffers = buffers;

    /// <summary>
    /// Replacement values for some elements: the indices view says which elements, the values view
    /// holds what to put there. A view left out is -1, which ViewBytes refuses.
    /// </summary>
    public sealed record Sparse(int count, int indicesView, long indicesOffset, int indicesType, int valuesView, long valuesOffset);

    // accessors and buffer views are values held in one list each: a file has hundreds of thousands of them
    public readonly record struct Accessor(int index, int bufferView, long byteOffset, int componentType, bool normalized, int count, string type, Sparse? sparse)
    {
        /// <summary>Values per element.</summary>
        public int components => type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16, _ => 0 };

        public int componentSize => ComponentSize(componentType);
    }

    /// <summary>
    /// A byteStride of 0 means that none was given and the elements are packed; the readers then
    /// use the element's own size.
    /// </summary>
    public readonly record struct BufferView(int buffer, long byteOffset, long byteLength, int byteStride);

    /// <summary>
    /// Apart from mode, these are indices: material into the materials, the others into the
    /// accessors, with -1 for an absent one.
    /// </summary>
    public sealed record Primitive(int mode, int position, int normal, int uv, int color, int indices, int material);

    /// <summary>
    /// mesh is -1 for a node without one; children are node indices, not checked until they are
    /// followed through NodeAt.
    /// </summary>
    public sealed record Node(string? name, int mesh, int[] children, Matrix4x4 local);

    public sealed record Material(string? name, Vector4 color);

    /// <summary>
    /// Root nodes of the chosen scene, empty when the document has no scenes.
    /// </summary>
    public List<int> sceneNodes { get; } = new();

    public List<Node> nodes { get; } = new();

    public List<Primitive[]> meshes { get; } = new();

    public List<Accessor> accessors { get; } = new();

    public List<BufferView> bufferViews { get; } = new();

    public List<Material> materials { get; } = new();

    /// <summary>
    /// Reads the document: <paramref name="json"/> is its JSON, <paramref name="binary"/> a GLB's binary
    /// chunk (the first buffer when it has no address), <paramref name="companion"/> reads a buffer file named
    /// by the document.
    /// </summary>
    public static GltfDocument Parse(ReadOnlySpan<byte> json, ReadOnlyMemory<byte>? binary, Func<string, ReadOnlyMemory<byte>> companion)
    {
        // By default the reader rejects comments and stops at a depth of 64; both limits are
        // loosened here.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
        var buffers = new List<(string? Uri, long Length)>();
        int defaultScene = -1;
        var scenes = new List<int[]>();
        var meshes = new List<Primitive[]>();
        var nodes = new List<Node>();
        var accessors = new List<Accessor>();
        var views = new List<BufferView>();
        var materials = new List<Material>();

        Expect(ref reader, JsonTokenType.StartObject);
        // Only lists are filled in this loop. References between sections are left alone, because
        // a section may point to one that comes later in the JSON.
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            // On a match Int has already read the value, so the loop goes straight to the next
            // name.
            if (Int(ref reader, "scene"u8, ref defaultScene))
            {
                continue;
            }

            if (reader.ValueTextEquals("scenes"u8))
            {
                ReadArray(ref reader, scenes, static (ref Utf8JsonReader r) =>
                {
                    // A scene without nodes still yields an empty list, which keeps the positions
                    // of the scenes after it right.
                    int[] list = [];
                    ReadObject(ref r, (ref Utf8JsonReader p) =>
                    {
                        if (p.ValueTextEquals("nodes"u8))
                        {
                            p.Read();
                            list = ReadInts(ref p);
                            return true;
                        }

                        return false;
                    });
                    return list;
                });
            }
            else if (reader.ValueTextEquals("nodes"u8))
            {
                ReadArray(ref reader, nodes, static (ref Utf8JsonReader r) => ReadNode(ref r));
            }
            else if (reader.ValueTextEquals("meshes"u8))
            {
                ReadArray(ref reader, meshes, static (ref Utf8JsonReader r) => ReadMesh(ref r));
            }
            else if (reader.ValueTextEquals("accessors"u8))
            {
                // The item is added only after it has been read, so Count is at that moment the
                // accessor's own index, kept for the error messages.
                ReadArray(ref reader, accessors, (ref Utf8JsonReader r) => ReadAccessor(ref r, accessors.Count));
            }
            else if (reader.ValueTextEquals("bufferViews"u8))
            {
                ReadArray(ref reader, views, static (ref Utf8JsonReader r) => ReadView(ref r));
            }
            else if (reader.ValueTextEquals("buffers"u8))
            {
                ReadArray(ref reader, buffers, static (ref Utf8JsonReader r) =>
                {
                    string? uri = null;
                    long length = 0;
                    // The first helper whose name matches reads the value and ends the chain; if
                    // both return false, ReadObject skips the property.
                    ReadObject(ref r, (ref Utf8JsonReader p) => Text(ref p, "uri"u8, ref uri) || Long(ref p, "byteLength"u8, ref length));
                    return (uri, length);
                });
            }
            else if (reader.ValueTextEquals("materials"u8))
            {
                ReadArray(ref reader, materials, static (ref Utf8JsonReader r) => ReadMaterial(ref r));
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        var loaded = new ReadOnlyMemory<byte>[buffers.Count];
        for (int i = 0; i < buffers.Count; i++)
        {
            (string? uri, long length) = buffers[i];
            // Only buffer 0 may lack an address, and only when a binary chunk was passed. A data
            // address is decoded in place; another one is unescaped first, so "my%20mesh.bin" is
            // asked for as "my mesh.bin".
            ReadOnlyMemory<byte> bytes = uri is null
                ? (i == 0 && binary is { } chunk ? chunk : throw new ModelImportException("Buffer " + i + " has neither an address nor a binary chunk", ModelImportException.DamagedMessage))
                : uri.StartsWith("data:", StringComparison.Ordinal) ? DataUri(uri, i) : companion(Uri.UnescapeDataString(uri));
            if (bytes.Length < length)
            {
                throw new ModelImportException("Buffer " + i + " holds " + bytes.Length + " bytes, " + length + " declared", ModelImportException.DamagedMessage);
            }

            // More bytes than declared are allowed and cut off: a chunk of 1004 bytes with 1001
            // declared leaves 1001. The cast loses nothing, as length is no greater than an array
            // length here.
            loaded[i] = bytes[..(int)length];
        }

        var document = new GltfDocument(loaded);
        document.nodes.AddRange(nodes);
        document.meshes.AddRange(meshes);
        document.accessors.AddRange(accessors);
        document.bufferViews.AddRange(views);
        document.materials.AddRange(materials);
        // With scenes present, a given index 2 selects scene 2 and no index selects scene 0.
        // Without scenes the root list stays empty, whether or not an index was given.
        int scene = defaultScene >= 0 ? defaultScene : (scenes.Count > 0 ? 0 : -1);
        if (scene >= scenes.Count && scenes.Count > 0)
        {
            throw new ModelImportException("Scene " + scene + " does not exist", ModelImportException.DamagedMessage);
        }

        if (scene >= 0 && scenes.Count > 0)
        {
            document.sceneNodes.AddRange(scenes[scene]);
        }

        foreach (int n in document.sceneNodes)
        {
            // Called for its exception alone, so that a missing root node is reported while
            // parsing.
            document.NodeAt(n);
        }

        return document;
    }

    /// <summary>
    /// As uint, -1 becomes 4294967295, so a single comparison refuses negative indices as well as
    /// those past the end.
    /// </summary>
    public Node NodeAt(int index) => (uint)index < (uint)nodes.Count ? nodes[index] : throw Nowhere("node", index);

    public Primitive[] MeshAt(int index) => (uint)index < (uint)meshes.Count ? meshes[index] : throw Nowhere("mesh", index);

    public Accessor AccessorAt(int index) => (uint)index < (uint)accessors.Count ? accessors[index] : throw Nowhere("accessor", index);

    /// <summary>
    /// Unlike the other lookups, a negative index is valid here and means that the primitive has no
    /// material; only one past the end throws.
    /// </summary>
    public Material? MaterialAt(int index) => index < 0 ? null : (uint)index < (uint)materials.Count ? materials[index] : throw Nowhere("material", index);

    /// <summary>The bytes of a buffer view, checked to lie inside its buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<byte> ViewBytes(int index, out int stride)
    {
        if ((uint)index >= (uint)bufferViews.Count)
        {
            throw Nowhere("buffer view", index);
        }

        BufferView view = bufferViews[index];
        if ((uint)view.buffer >= (uint)_buffers.Length)
        {
            throw Nowhere("buffer", view.buffer);
        }

        ReadOnlyMemory<byte> buffer = _buffers[view.buffer];
        if (view.byteOffset < 0 || view.byteLength < 0 || view.byteOffset + view.byteLength > buffer.Length)
        {
            throw new ModelImportException("Buffer view " + index + " lies beyond its buffer (" + buffer.Length + " bytes)", ModelImportException.DamagedMessage);
        }

        // Handed out as stored, so it may be 0; the caller has to put the packed size in its
        // place.
        stride = view.byteStride;
        return buffer.Span.Slice((int)view.byteOffset, (int)view.byteLength);
    }

    /// <summary>An accessor's elements (and its sparse values) must lie inside the bytes their views really hold.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Check(Accessor accessor, int components, string mesh)
    {
        // A VEC2 where 3 values are expected stops here, as does a type name that components does
        // not know and counts as 0.
        if (accessor.components != components)
        {
            throw new ModelImportException("Accessor " + accessor.index + " of mesh " + mesh + " is " + accessor.type + ", " + components + " values an element expected", ModelImportException.DamagedMessage);
        }

        // Bytes of one element: a VEC3 of floats gives 4 × 3 = 12. An unknown component type gives
        // 0 and is refused below.
        long element = (long)accessor.componentSize * components;
        if (accessor.count < 0 || accessor.byteOffset < 0 || element == 0)
        {
            throw new ModelImportException("Accessor " + accessor.index + " of mesh " + mesh + " has a negative count or offset, or an unknown type", ModelImportException.DamagedMessage);
        }

        if (accessor.bufferView < 0)
        {
            // zero-filled (perhaps with sparse values): no more elements than the file could describe
            if (accessor.count * element > FileBytes())
            {
                throw new ModelImportException("Accessor " + accessor.index + " of mesh " + mesh + " claims " + accessor.count + " elements without data", ModelImportException.DamagedMessage);
            }
        }
        else
        {
            ReadOnlySpan<byte> bytes = ViewBytes(accessor.bufferView, out int stride);
            // With interleaved data the stride is larger than the element, as with 12-byte
            // positions placed every 24 bytes; both numbers are needed to find the last byte used.
            Fits(accessor.byteOffset, stride > 0 ? stride : element, accessor.count, element, bytes.Length, accessor, mesh);
        }

        if (accessor.sparse is { } sparse)
        {
            // Only the unsigned integer types may serve as sparse indices, and no more elements
            // may be replaced than the accessor has.
            if (sparse.count < 0 || sparse.count > accessor.count || ComponentSize(sparse.indicesType) == 0 || sparse.indicesType is ByteType or ShortType or FloatType)
            {
                throw new ModelImportException("Sparse values of accessor " + accessor.index + " of mesh " + mesh + " are not readable", ModelImportException.DamagedMessage);
            }

            // Sparse indices and values are read as packed, so the element size serves as stride
            // and the view's own stride is dropped.
            Fits(sparse.indicesOffset, ComponentSize(sparse.indicesType), sparse.count, ComponentSize(sparse.indicesType), ViewBytes(sparse.indicesView, out _).Length, accessor, mesh);
            Fits(sparse.valuesOffset, element, sparse.count, element, ViewBytes(sparse.valuesView, out _).Length, accessor, mesh);
        }
    }

    /// <summary>Element <c>i</c> of every element named by <paramref name="sources"/>, as floats (normalised integers mapped to 0..1 or -1..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReadFloats(in Accessor accessor, ReadOnlySpan<int> sources, Span<float> into)
    {
        int components = accessor.components;
        // Plain float data is copied straight from the view. Integers, sparse values and accessors
        // without a view need converting or filling in, and take the longer way through AllFloats.
        if (accessor.sparse is null && accessor.bufferView >= 0 && accessor.componentType == FloatType)
        {
            ReadOnlySpan<byte> bytes = ViewBytes(accessor.bufferView, out int stride)[(int)accessor.byteOffset..];
            int size = components * 4;
            stride = stride > 0 ? stride : size;
            // One block copy is right only if the elements are packed and the sources are exactly
            // 0, 1, 2 and so on up to the count. Sources of 0, 2, 1 go through the loop below.
            if (stride == size && sources.Length == accessor.count && InOrder(sources))
            {
                MemoryMarshal.Cast<byte, float>(bytes[..(into.Length * 4)]).CopyTo(into);
                return;
            }

            for (int j = 0; j < sources.Length; j++)
            {
                // With a stride of 24, VEC3 elements and sources[1] = 5, bytes 120 to 131 go to
                // floats 3 to 5 of into.
                MemoryMarshal.Cast<byte, float>(bytes.Slice(sources[j] * stride, size)).CopyTo(into.Slice(j * components, components));
            }

            return;
        }

        // Converts the whole accessor on every call, even when sources names only a few of its
        // elements.
        float[] all = AllFloats(accessor);
        for (int j = 0; j < sources.Length; j++)
        {
            all.AsSpan(sources[j] * components, components).CopyTo(into.Slice(j * components, components));
        }
    }

    /// <summary>An index accessor's values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReadIndices(Accessor accessor, int[] into)
    {
        if (accessor.bufferView >= 0)
        {
            // The length of into decides how many values are read. Check measured accessor.count
            // of them, so into must not be longer than that.
            ReadOnlySpan<byte> bytes = ViewBytes(accessor.bufferView, out int stride)[(int)accessor.byteOffset..];
            int size = accessor.componentSize;
            // Packed 32-bit indices are copied bit for bit, so a value above 2147483647 arrives as
            // a negative int.
            if (accessor.componentType == UnsignedIntType && stride is 0 or 4)
            {
                MemoryMarshal.Cast<byte, int>(bytes[..(into.Length * 4)]).CopyTo(into);
            }
            else if (accessor.componentType == UnsignedShortType && stride is 0 or 2)
            {
                ReadOnlySpan<ushort> shorts = MemoryMarshal.Cast<byte, ushort>(bytes[..(into.Length * 2)]);
                for (int i = 0; i < into.Length; i++)
                {
                    into[i] = shorts[i];
                }
            }
            else
            {
                // Reached by bytes, by strided data and by the remaining types, which are
                // converted one at a time.
                stride = stride > 0 ? stride : size;
                for (int i = 0; i < into.Length; i++)
                {
                    into[i] = (int)Integer(bytes[(i * stride)..], accessor.componentType);
                }
            }
        }
        else
        {
            // An accessor without a view means zeros, and into may still hold values from earlier
            // use.
            Array.Clear(into);
        }

        // Comes after the base values, which the sparse ones overwrite.
        if (accessor.sparse is { } sparse)
        {
            ReadOnlySpan<byte> indices = ViewBytes(sparse.indicesView, out _)[(int)sparse.indicesOffset..];
            ReadOnlySpan<byte> values = ViewBytes(sparse.valuesView, out _)[(int)sparse.valuesOffset..];
            int indexSize = ComponentSize(sparse.indicesType);
            for (int k = 0; k < sparse.count; k++)
            {
                // Held as a long, so an unsigned index above the int range stays positive and is
                // refused by the upper bound instead of wrapping round.
                long at = Integer(indices[(k * indexSize)..], sparse.indicesType);
                if (at < 0 || at >= into.Length)
                {
                    throw new ModelImportException("Sparse index " + at + " beyond accessor " + accessor.index, ModelImportException.DamagedMessage);
                }

                into[at] = (int)Integer(values[(k * accessor.componentSize)..], accessor.componentType);
            }
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so the lookups can use it in a throw expression.
    /// </summary>
    private static ModelImportException Nowhere(string what, int index) =>
        new("Reference to " + what + " " + index + ", which does not exist", ModelImportException.DamagedMessage);

    /// <summary>
    /// Upper limit for accessors without data: the bytes of the buffers plus 1 MiB. With 1000 bytes
    /// of buffers this is 1049576 bytes, enough for 87464 VEC3 float elements; a larger claimed
    /// count is refused before an array is allocated for it.
    /// </summary>
    private long FileBytes()
    {
        long total = 0;
        foreach (ReadOnlyMemory<byte> b in _buffers)
        {
            total += b.Length;
        }

        return total + (1 << 20);
    }

    private static void Fits(long offset, long stride, long count, long element, long held, Accessor accessor, string mesh)
    {
        // The last element needs only its own bytes, not a full stride. Offset 12, stride 24, 3
        // elements of 12 bytes: 12 + 48 + 12 = 72. No elements need no bytes.
        long needed = count == 0 ? 0 : offset + (stride * (count - 1)) + element;
        if (needed > held)
        {
            throw new ModelImportException("Accessor " + accessor.index + " of mesh " + mesh + " needs " + needed + " bytes, its buffer view holds " + held, ModelImportException.DamagedMessage);
        }
    }

    /// <summary>Every element of the accessor as floats, sparse values applied.</summary>
    private float[] AllFloats(Accessor accessor)
    {
        int components = accessor.components;
        // The product is taken as long, so a large count does not wrap round to a small or
        // negative length. New arrays hold zeros, which is already the result for an accessor
        // without a view.
        var all = new float[(long)accessor.count * components];
        if (accessor.bufferView >= 0)
        {
            ReadOnlySpan<byte> bytes = ViewBytes(accessor.bufferView, out int stride)[(int)accessor.byteOffset..];
            int size = accessor.componentSize;
            stride = stride > 0 ? stride : size * components;
            for (int e = 0; e < accessor.count; e++)
            {
                for (int c = 0; c < components; c++)
                {
                    // For unsigned shorts at a stride of 8, component 1 of element 2 starts at 2 ×
                    // 8 + 1 × 2 = 18.
                    all[(e * components) + c] = Value(bytes[((e * stride) + (c * size))..], accessor.componentType, accessor.normalized);
                }
            }
        }

        if (accessor.sparse is { } sparse)
        {
            ReadOnlySpan<byte> indices = ViewBytes(sparse.indicesView, out _)[(int)sparse.indicesOffset..];
            ReadOnlySpan<byte> values = ViewBytes(sparse.valuesView, out _)[(int)sparse.valuesOffset..];
            int indexSize = ComponentSize(sparse.indicesType);
            int size = accessor.componentSize;
            for (int k = 0; k < sparse.count; k++)
            {
                long at = Integer(indices[(k * indexSize)..], sparse.indicesType);
                // Compared with the number of elements, not of floats, since a sparse index names
                // a whole element.
                if (at < 0 || at >= accessor.count)
                {
                    throw new ModelImportException("Sparse index " + at + " beyond accessor " + accessor.index, ModelImportException.DamagedMessage);
                }

                for (int c = 0; c < components; c++)
                {
                    // The replacements lie packed one after another: for VEC3 floats, k = 1 and c
                    // = 2 give (3 + 2) × 4 = byte 20 of the values.
                    all[(at * components) + c] = Value(values[(((k * components) + c) * size)..], accessor.componentType, accessor.normalized);
                }
            }
        }

        return all;
    }

    /// <summary>
    /// The 0 for an unknown type is a signal and not an error: Check tests for it, both for the
    /// elements and for the sparse indices.
    /// </summary>
    private static int ComponentSize(int type) => type switch
    {
        ByteType or UnsignedByteType => 1,
        ShortType or UnsignedShortType => 2,
        UnsignedIntType or FloatType => 4,
        _ => 0,
    };

    /// <summary>
    /// Reads from the start of the span and ignores what follows, so callers may pass the whole
    /// remainder. The long result holds the full unsigned 32-bit range. A float loses its fraction:
    /// 2.9 becomes 2.
    /// </summary>
    private static long Integer(ReadOnlySpan<byte> at, int type) => type switch
    {
        UnsignedByteType => at[0],
        ByteType => (sbyte)at[0],
        UnsignedShortType => BinaryPrimitives.ReadUInt16LittleEndian(at),
        ShortType => BinaryPrimitives.ReadInt16LittleEndian(at),
        UnsignedIntType => BinaryPrimitives.ReadUInt32LittleEndian(at),
        _ => (long)BinaryPrimitives.ReadSingleLittleEndian(at),
    };

    /// <summary>
    /// An unsigned byte of 51 becomes 0.2 when normalised and stays 51 otherwise. The signed types
    /// have one more value below zero than above, so -128 / 127 would fall just under -1 and is
    /// raised to it.
    /// </summary>
    private static float Value(ReadOnlySpan<byte> at, int type, bool normalized) => type switch
    {
        FloatType => BinaryPrimitives.ReadSingleLittleEndian(at),
        UnsignedByteType when normalized => at[0] / 255f,
        ByteType when normalized => Math.Max((sbyte)at[0] / 127f, -1f),
        UnsignedShortType when normalized => BinaryPrimitives.ReadUInt16LittleEndian(at) / 65535f,
        ShortType when normalized => Math.Max(BinaryPrimitives.ReadInt16LittleEndian(at) / 32767f, -1f),
        _ => Integer(at, type),
    };

    /// <summary>
    /// Stops at the first element out of place, so a shuffled list usually costs only a few
    /// comparisons.
    /// </summary>
    private static bool InOrder(ReadOnlySpan<int> sources)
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

    private static ReadOnlyMemory<byte> DataUri(string uri, int index)
    {
        // The part before the comma has to end in ";base64":
        // "data:application/octet-stream;base64," is accepted, "data:text/plain," is not.
        int comma = uri.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal))
        {
            throw new ModelImportException("Buffer " + index + " has an address that is neither a file nor base64 data", ModelImportException.DamagedMessage);
        }

        try
        {
            return Convert.FromBase64String(uri[(comma + 1)..]);
        }
        catch (FormatException e)
        {
            // The decoder's FormatException is turned into the importer's own exception and kept
            // as its cause.
            throw new ModelImportException("Buffer " + index + " holds damaged base64 data", ModelImportException.DamagedMessage, e);
        }
    }

    /// <summary>
    /// Utf8JsonReader is a struct, so it travels by ref throughout: a copy would advance without
    /// moving the caller's reader. Func cannot take a ref parameter, hence the delegates declared
    /// here.
    /// </summary>
    private delegate T ItemReader<T>(ref Utf8JsonReader reader);

    /// <summary>
    /// When it returns true, the reader has to be on the last token of the value; when it returns
    /// false, still on the name.
    /// </summary>
    private delegate bool PropertyReader(ref Utf8JsonReader reader);

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        // A loop waiting for an end token would otherwise never see it once the tokens run out.
        if (!reader.Read())
        {
            throw new JsonException("The JSON ends early");
        }

        return reader.TokenType;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type)
        {
            throw new JsonException(type + " expected, " + reader.TokenType + " found");
        }
    }

    /// <summary>The array whose property name the reader is on, each item read by <paramref name="item"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadArray<T>(ref Utf8JsonReader reader, List<T> into, ItemReader<T> item)
    {
        // The item reader gets the reader on the item's first token and must leave it on the last
        // one; the next Next then finds either another item or the closing bracket.
        Expect(ref reader, JsonTokenType.StartArray);
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            into.Add(item(ref reader));
        }
    }

    /// <summary>The object the reader is on; <paramref name="property"/> reads the properties it knows (the reader on the name) and returns false for the others, which are skipped.</summary>
    private static void ReadObject(ref Utf8JsonReader reader, PropertyReader property)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("An object expected, " + reader.TokenType + " found");
        }

        // Every property is consumed whole, nested objects included, so the first token that is
        // not a name is the end of this object.
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (!property(ref reader))
            {
                reader.Read();
                reader.Skip();
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int[] ReadInts(ref Utf8JsonReader reader)
    {
        // The caller has already moved the reader to the value, so the current token is tested
        // here, without reading another.
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("An array expected, " + reader.TokenType + " found");
        }

        var list = new List<int>();
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            list.Add(reader.GetInt32());
        }

        return [.. list];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] ReadFloats(ref Utf8JsonReader reader, int count)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("An array expected, " + reader.TokenType + " found");
        }

        var values = new float[count];
        int i = 0;
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            float value = reader.GetSingle();
            // Surplus numbers are counted but not stored, so the array cannot overflow and the
            // message gives the real number: 4 values for a scale give "3 numbers expected, 4
            // found".
            if (i < count)
            {
                values[i] = value;
            }

            i++;
        }

        return i == count ? values : throw new JsonException(count + " numbers expected, " + i + " found");
    }

    // The readers of the members a file holds by the thousand (nodes, meshes, accessors, buffer views)
    // walk their object's properties in a loop of their own, without a delegate or a closure per object.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Node ReadNode(ref Utf8JsonReader reader)
    {
        string? name = null;
        int mesh = -1;
        int[] children = [];
        float[]? matrix = null, translation = null, rotation = null, scale = null;
        ObjectStart(ref reader);
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            // A helper that does not match leaves the reader on the name, so the next can try it.
            // The first match reads the value and ends the chain, and a name none of them knows is
            // skipped.
            if (reader.ValueTextEquals("children"u8))
            {
                reader.Read();
                children = ReadInts(ref reader);
            }
            else if (!(Text(ref reader, "name"u8, ref name) || Int(ref reader, "mesh"u8, ref mesh) || Floats(ref reader, "matrix"u8, 16, ref matrix)
                || Floats(ref reader, "translation"u8, 3, ref translation) || Floats(ref reader, "rotation"u8, 4, ref rotation) || Floats(ref reader, "scale"u8, 3, ref scale)))
            {
                SkipValue(ref reader);
            }
        }

        // Missing parts become no movement, scale 1 and no rotation, and the three count only if
        // the node has no matrix. With row vectors the leftmost factor acts first, so scale
        // precedes translation: x = 1 with scale 2 and translation 10 ends at 12.
        Vector3 t = translation is null ? Vector3.Zero : new Vector3(translation[0], translation[1], translation[2]);
        Vector3 s = scale is null ? Vector3.One : new Vector3(scale[0], scale[1], scale[2]);
        // glTF stores a rotation as x, y, z, w, the same order this constructor takes.
        Quaternion r = rotation is null ? Quaternion.Identity : new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3]);

        // glTF's column-major matrix is System.Numerics' row-vector matrix read in order
        Matrix4x4 local = matrix is not null
            ? new Matrix4x4(matrix[0], matrix[1], matrix[2], matrix[3], matrix[4], matrix[5], matrix[6], matrix[7], matrix[8], matrix[9], matrix[10], matrix[11], matrix[12], matrix[13], matrix[14], matrix[15])
            : Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
        return new Node(name, mesh, children, local);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Primitive[] ReadMesh(ref Utf8JsonReader reader)
    {
        Primitive[] primitives = [];
        ObjectStart(ref reader);
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (!reader.ValueTextEquals("primitives"u8))
            {
                SkipValue(ref reader);
                continue;
            }

            Expect(ref reader, JsonTokenType.StartArray);
            // A mesh with a single primitive gets by without a list; one is created only when a
            // second primitive arrives, and it starts with the first.
            Primitive? first = null;
            List<Primitive>? more = null;
            while (Next(ref reader) != JsonTokenType.EndArray)
            {
                Primitive primitive = ReadPrimitive(ref reader);
                if (first is null)
                {
                    first = primitive;
                }
                else
                {
                    (more ??= [first]).Add(primitive);
                }
            }

            primitives = more is not null ? [.. more] : first is not null ? [first] : [];
        }

        return primitives;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Primitive ReadPrimitive(ref Utf8JsonReader reader)
    {
        // These values remain for whatever the JSON leaves out, so -1 tells the importer that an
        // attribute, the indices or the material is absent.
        int mode = TrianglesMode, position = -1, normal = -1, uv = -1, color = -1, indices = -1, material = -1;
        ObjectStart(ref reader);
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("attributes"u8))
            {
                reader.Read();
                ObjectStart(ref reader);
                // Ends on the closing brace of attributes, after which the outer loop goes on with
                // the primitive's own properties. Other attributes, such as TANGENT, are skipped.
                while (Next(ref reader) == JsonTokenType.PropertyName)
                {
                    if (!(Int(ref reader, "POSITION"u8, ref position) || Int(ref reader, "NORMAL"u8, ref normal) || Int(ref reader, "TEXCOORD_0"u8, ref uv) || Int(ref reader, "COLOR_0"u8, ref color)))
                    {
                        SkipValue(ref reader);
                    }
                }
            }
            else if (!(Int(ref reader, "mode"u8, ref mode) || Int(ref reader, "indices"u8, ref indices) || Int(ref reader, "material"u8, ref material)))
            {
                SkipValue(ref reader);
            }
        }

        return new Primitive(mode, position, normal, uv, color, indices, material);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Accessor ReadAccessor(ref Utf8JsonReader reader, int index)
    {
        // A view of -1 is legal and means zeros. A component type left at 0 has no size, so Check
        // refuses the accessor.
        int view = -1, componentType = 0, count = 0;
        long offset = 0;
        bool normalized = false;
        string? type = null;
        Sparse? sparse = null;
        ObjectStart(ref reader);
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("sparse"u8))
            {
                reader.Read();
                sparse = ReadSparse(ref reader);
            }
            else if (!(Int(ref reader, "bufferView"u8, ref view) || Long(ref reader, "byteOffset"u8, ref offset) || Int(ref reader, "componentType"u8, ref componentType)
                || Flag(ref reader, "normalized"u8, ref normalized) || Int(ref reader, "count"u8, ref count) || TypeName(ref reader, ref type)))
            {
                SkipValue(ref reader);
            }
        }

        return new Accessor(index, view, offset, componentType, normalized, count, type ?? string.Empty, sparse);
    }

    private static Sparse ReadSparse(ref Utf8JsonReader reader)
    {
        int count = 0, indicesView = -1, indicesType = 0, valuesView = -1;
        long indicesOffset = 0, valuesOffset = 0;
        // The nested lambdas write into the locals above, so indices, values and count may come in
        // any order. If indices is missing, its type stays 0 and Check refuses the accessor.
        ReadObject(ref reader, (ref Utf8JsonReader p) =>
        {
            if (p.ValueTextEquals("indices"u8))
            {
                p.Read();
                ReadObject(ref p, (ref Utf8JsonReader i) =>
                    Int(ref i, "bufferView"u8, ref indicesView) || Long(ref i, "byteOffset"u8, ref indicesOffset) || Int(ref i, "componentType"u8, ref indicesType));
                return true;
            }

            if (p.ValueTextEquals("values"u8))
            {
                p.Read();
                ReadObject(ref p, (ref Utf8JsonReader v) => Int(ref v, "bufferView"u8, ref valuesView) || Long(ref v, "byteOffset"u8, ref valuesOffset));
                return true;
            }

            return Int(ref p, "count"u8, ref count);
        });
        return new Sparse(count, indicesView, indicesOffset, indicesType, valuesView, valuesOffset);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static BufferView ReadView(ref Utf8JsonReader reader)
    {
        // A missing buffer stays -1 and is refused in ViewBytes, once the view is used.
        int buffer = -1, stride = 0;
        long offset = 0, length = 0;
        ObjectStart(ref reader);
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (!(Int(ref reader, "buffer"u8, ref buffer) || Long(ref reader, "byteOffset"u8, ref offset) || Long(ref reader, "byteLength"u8, ref length) || Int(ref reader, "byteStride"u8, ref stride)))
            {
                SkipValue(ref reader);
            }
        }

        return new BufferView(buffer, offset, length, stride);
    }

    private static void ObjectStart(ref Utf8JsonReader reader)
    {
        // Tests the token the reader is already on, whereas Expect reads the next one first.
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("An object expected, " + reader.TokenType + " found");
        }
    }

    /// <summary>The value of the property name the reader is on, not used.</summary>
    private static void SkipValue(ref Utf8JsonReader reader)
    {
        // Ends on the value's last token: the closing bracket of an array or object, or the plain
        // value itself, on which Skip does nothing.
        reader.Read();
        reader.Skip();
    }

    // A member read when the reader is on its name: true when it was this one.
    private static bool Int(ref Utf8JsonReader reader, ReadOnlySpan<byte> name, ref int value)
    {
        // Without a match neither the reader nor value changes, so the caller's default survives.
        // On a match, GetInt32 throws for text, for 3.0 and for numbers outside the int range.
        if (!reader.ValueTextEquals(name))
        {
            return false;
        }

        reader.Read();
        value = reader.GetInt32();
        return true;
    }

    private static bool Long(ref Utf8JsonReader reader, ReadOnlySpan<byte> name, ref long value)
    {
        if (!reader.ValueTextEquals(name))
        {
            return false;
        }

        reader.Read();
        // Offsets and lengths are read as 64 bits, so a large number reaches the bounds checks
        // instead of failing here.
        value = reader.GetInt64();
        return true;
    }

    /// <summary>An accessor's type: one of the known names is taken as it is, without a string of its own.</summary>
    private static bool TypeName(ref Utf8JsonReader reader, ref string? value)
    {
        if (!reader.ValueTextEquals("type"u8))
        {
            return false;
        }

        reader.Read();
        // The names tried here yield constant strings shared by the accessors; the matrix types
        // and unknown names get a string from the JSON.
        value = reader.ValueTextEquals("VEC3"u8) ? "VEC3"
            : reader.ValueTextEquals("SCALAR"u8) ? "SCALAR"
            : reader.ValueTextEquals("VEC2"u8) ? "VEC2"
            : reader.ValueTextEquals("VEC4"u8) ? "VEC4"
            : reader.GetString();
        return true;
    }

    private static bool Flag(ref Utf8JsonReader reader, ReadOnlySpan<byte> name, ref bool value)
    {
        if (!reader.ValueTextEquals(name))
        {
            return false;
        }

        reader.Read();
        value = reader.GetBoolean();
        return true;
    }

    private static bool Floats(ref Utf8JsonReader reader, ReadOnlySpan<byte> name, int count, ref float[]? value)
    {
        if (!reader.ValueTextEquals(name))
        {
            return false;
        }

        reader.Read();
        // value stays null until the property is met, which lets the caller tell an absent array
        // from one filled with zeros.
        value = ReadFloats(ref reader, count);
        return true;
    }

    private static bool Text(ref Utf8JsonReader reader, ReadOnlySpan<byte> name, ref string? value)
    {
        if (!reader.ValueTextEquals(name))
        {
            return false;
        }

        reader.Read();
        // A JSON null gives a null string, so a buffer whose uri is null is treated like one
        // without an address.
        value = reader.GetString();
        return true;
    }

    /// <summary>The base colour factor, or the diffuse one of the older specular-glossiness materials, white when neither is given.</summary>
    private static Material ReadMaterial(ref Utf8JsonReader reader)
    {
        string? name = null;
        float[]? baseColor = null, diffuse = null;
        // These record that a block was present, even if it gave no colour.
        bool metallic = false, glossy = false;
        ReadObject(ref reader, (ref Utf8JsonReader p) =>
        {
            if (p.ValueTextEquals("pbrMetallicRoughness"u8))
            {
                p.Read();
                metallic = true;
                ReadObject(ref p, (ref Utf8JsonReader m) => Floats(ref m, "baseColorFactor"u8, 4, ref baseColor));
                return true;
            }

            if (p.ValueTextEquals("extensions"u8))
            {
                p.Read();
                ReadObject(ref p, (ref Utf8JsonReader e) =>
                {
                    // Another extension returns false and is skipped with its contents.
                    if (!e.ValueTextEquals("KHR_materials_pbrSpecularGlossiness"u8))
                    {
                        return false;
                    }

                    e.Read();
                    glossy = true;
                    ReadObject(ref e, (ref Utf8JsonReader d) => Floats(ref d, "diffuseFactor"u8, 4, ref diffuse));
                    return true;
                });
                return true;
            }

            return Text(ref p, "name"u8, ref name);
        });
        // The metallic block wins whenever it is present. If it has no baseColorFactor the result
        // is white, even when the specular-glossiness block gives a diffuse colour.
        float[]? c = metallic ? baseColor : glossy ? diffuse : null;
        return new Material(name, c is null ? Vector4.One : new Vector4(c[0], c[1], c[2], c[3]));
    }
}
