/*
 * Builds coloured triangle meshes in memory and turns them into the bytes of one binary glTF file.
 * Callers fill MeshPart objects through Box, Quad or Triangle, group them into ModelNode records,
 * and pass those to GlbWriter.Write. Write first packs the geometry into a binary buffer, noting
 * views, accessors, materials and meshes in lists, then writes the JSON that refers to them, then
 * joins header and chunks. The two halves are tied together by list position: an entry's place in
 * its list is the number the JSON uses for it, so entries must not be reordered or dropped in
 * between.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Mervane.WebPlatform.Demo;

/// <summary>A surface colour; its name is "c_RRGGBBAA" as the platform's model files write it.</summary>
internal readonly record struct ModelColour(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Two uppercase hex digits per channel, alpha included: (255, 128, 0) with the default alpha
    /// gives "c_FF8000FF".
    /// </summary>
    public string Name => $"c_{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>
    /// Needs at least six hex digits after any leading '#'; shorter or non-hex text throws, and
    /// characters after the sixth are ignored. Opacity comes only from alpha, which is clamped to
    /// 0..1 before scaling, so 0.5 becomes 127.5 and rounds to 128.
    /// </summary>
    public static ModelColour FromHex(string hex, double alpha = 1)
    {
        var text = hex.TrimStart('#');
        return new ModelColour(
            byte.Parse(text.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            byte.Parse(text.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            byte.Parse(text.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            (byte)Math.Round(Math.Clamp(alpha, 0, 1) * 255));
    }
}

/// <summary>Triangles of one colour, with flat normals, in model coordinates.</summary>
internal sealed class MeshPart(ModelColour colour)
{
    public ModelColour Colour { get; } = colour;
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    /// <summary>
    /// Index values are positions within this part's own vertex lists, three per triangle.
    /// Positions and Normals must stay the same length, because one index selects from both.
    /// </summary>
    public List<uint> Indices { get; } = [];

    /// <summary>Adds an axis-aligned box, each face with its own outward normal and counter-clockwise winding.</summary>
    public MeshPart Box(Vector3 min, Vector3 max)
    {
        // The bits of a corner's number choose min or max per axis: bit 0 for X, bit 1 for Y, bit
        // 2 for Z. Corner 5 (binary 101) is therefore max X, min Y, max Z. The corner orders below
        // rely on this numbering, and on min not exceeding max on any axis; otherwise normals
        // could point inwards.
        var c = new Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        Quad(c[0], c[2], c[3], c[1]); // bottom, -z
        Quad(c[4], c[5], c[7], c[6]); // top, +z
        Quad(c[0], c[1], c[5], c[4]); // south, -y
        Quad(c[2], c[6], c[7], c[3]); // north, +y
        Quad(c[0], c[4], c[6], c[2]); // west, -x
        Quad(c[1], c[3], c[7], c[5]); // east, +x
        return this;
    }

    /// <summary>Adds a flat quad a-b-c-d, counter-clockwise seen from the side its normal points to.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // The normal comes from a, b and c only, so d must lie in their plane. The three must not
        // be on one line, since their cross product would be zero and have no direction.
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Taken before the corners are added, so it is the index the first of them will get. The
        // four corners are not shared with neighbouring faces, which keeps shading flat: a box
        // takes 24 vertices, not 8.
        var first = (uint)Positions.Count;
        foreach (var p in new[] { a, b, c, d })
        {
            Positions.Add(p);
            Normals.Add(normal);
        }

        // Splits the quad along a-c into two triangles with the same winding. For the second quad
        // of a part, first is 4 and the indices are 4, 5, 6, 4, 6, 7.
        Indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }

    /// <summary>Adds one triangle with its own normal.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var first = (uint)Positions.Count;
        Positions.AddRange([a, b, c]);
        Normals.AddRange([normal, normal, normal]);
        Indices.AddRange([first, first + 1, first + 2]);
    }
}

/// <summary>One node of the file: an element's geometry under its name.</summary>
internal sealed record ModelNode(string Name, IReadOnlyList<MeshPart> Parts);

/// <summary>
/// Writes binary glTF 2.0: a JSON chunk and a BIN chunk, one root node holding one child node
/// (with one mesh) per element. Node transforms are the identity: the vertices are already placed.
/// </summary>
internal static class GlbWriter
{
    /// <summary>
    /// Written little-endian, so the low byte 0x67 ('g') comes first and the file starts with the
    /// letters in reading order. The chunk types below work the same way.
    /// </summary>
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinChunk = 0x004E4942; // "BIN\0"
    private const int FloatType = 5126;
    private const int UnsignedIntType = 5125;
    private const int ArrayBuffer = 34962;
    private const int ElementArrayBuffer = 34963;

    /// <summary>
    /// Node names are written as given and are not checked for duplicates. With no nodes, the
    /// result still has a root node but no BIN chunk.
    /// </summary>
    public static byte[] Write(string rootName, IReadOnlyList<ModelNode> nodes)
    {
        var bin = new MemoryStream();
        var views = new List<(int Offset, int Length, int Target)>();
        // Accessors are kept as callbacks because the JSON writer does not exist until the binary
        // data is complete. They run later in list order, which makes each one's position its
        // accessor number.
        var accessors = new List<Action<Utf8JsonWriter>>();
        var materials = new List<ModelColour>();
        // Runs parallel to nodes: entry i holds the primitives of nodes[i], as accessor and
        // material numbers.
        var meshes = new List<List<(int Position, int Normal, int Index, int Material)>>();

        // Appends bytes to the buffer and returns the number of the new view. Padding goes in
        // before the offset is recorded, so a view starts on a 4-byte boundary, as its 4-byte
        // components require. A lone box gives positions at 0 (288 bytes), normals at 288 and
        // indices at 576 (144 bytes), 720 in total.
        int AddView(byte[] bytes, int target)
        {
            while (bin.Length % 4 != 0)
                bin.WriteByte(0);
            views.Add(((int)bin.Length, bytes.Length, target));
            bin.Write(bytes);
            return views.Count - 1;
        }

        foreach (var node in nodes)
        {
            var primitives = new List<(int, int, int, int)>();
            // Parts without triangles are skipped; besides being useless in the file, an empty
            // position list would make the Aggregate calls below throw.
            foreach (var part in node.Parts.Where(p => p.Indices.Count > 0))
            {
                // Record structs compare by value, so parts with equal R, G, B and A share one
                // material, even across nodes.
                var material = materials.IndexOf(part.Colour);
                if (material < 0)
                {
                    materials.Add(part.Colour);
                    material = materials.Count - 1;
                }

                var positionView = AddView(Floats(part.Positions), ArrayBuffer);
                var normalView = AddView(Floats(part.Normals), ArrayBuffer);
                var indexView = AddView(UInts(part.Indices), ElementArrayBuffer);
                // Component-wise bounds of the part. glTF requires min and max on a POSITION
                // accessor, which is why only that accessor gets them.
                var min = part.Positions.Aggregate(Vector3.Min);
                var max = part.Positions.Aggregate(Vector3.Max);
                // Counts are copied into locals declared inside the loop, so each deferred
                // callback keeps the values of its own part.
                var vertexCount = part.Positions.Count;
                var indexCount = part.Indices.Count;
                accessors.Add(w => Accessor(w, positionView, vertexCount, "VEC3", FloatType, min, max));
                var position = accessors.Count - 1;
                accessors.Add(w => Accessor(w, normalView, vertexCount, "VEC3", FloatType, null, null));
                var normal = accessors.Count - 1;
                accessors.Add(w => Accessor(w, indexView, indexCount, "SCALAR", UnsignedIntType, null, null));
                primitives.Add((position, normal, accessors.Count - 1, material));
            }

            // Added even when the list is empty, to keep meshes in step with nodes.
            meshes.Add(primitives);
        }

        while (bin.Length % 4 != 0)
            bin.WriteByte(0);

        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteString("generator", "Mervane web platform demo");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteStartArray("nodes");
            w.WriteNumberValue(0);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();

            w.WriteStartArray("nodes");
            w.WriteStartObject();
            w.WriteString("name", rootName);
            // The children property is left out when there are none, since glTF does not allow an
            // empty array there.
            if (nodes.Count > 0)
            {
                w.WriteStartArray("children");
                // The root takes node number 0, so the element at index i is node i + 1.
                for (var i = 0; i < nodes.Count; i++)
                    w.WriteNumberValue(i + 1);
                w.WriteEndArray();
            }

            w.WriteEndObject();
            for (var i = 0; i < nodes.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", nodes[i].Name);
                // The mesh number equals the element's index because the loop below writes one
                // mesh entry per node. An element without geometry stays in the file as a named
                // node with no mesh.
                if (meshes[i].Count > 0)
                    w.WriteNumber("mesh", i);
                w.WriteEndObject();
            }

            w.WriteEndArray();

            w.WriteStartArray("meshes");
            for (var i = 0; i < nodes.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", nodes[i].Name);
                w.WriteStartArray("primitives");
                foreach (var (position, normal, index, material) in meshes[i])
                {
                    w.WriteStartObject();
                    w.WriteStartObject("attributes");
                    w.WriteNumber("POSITION", position);
                    w.WriteNumber("NORMAL", normal);
                    w.WriteEndObject();
                    w.WriteNumber("indices", index);
                    w.WriteNumber("material", material);
                    // Mode 4 is a plain triangle list, matching the groups of three that Quad and
                    // Triangle append.
                    w.WriteNumber("mode", 4);
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();

            w.WriteStartArray("materials");
            foreach (var colour in materials)
            {
                w.WriteStartObject();
                w.WriteString("name", colour.Name);
                w.WriteStartObject("pbrMetallicRoughness");
                w.WriteStartArray("baseColorFactor");
                w.WriteNumberValue(colour.R / 255f);
                w.WriteNumberValue(colour.G / 255f);
                w.WriteNumberValue(colour.B / 255f);
                w.WriteNumberValue(colour.A / 255f);
                w.WriteEndArray();
                w.WriteNumber("metallicFactor", 0);
                w.WriteNumber("roughnessFactor", 0.9);
                w.WriteEndObject();
                // glTF defaults to opaque, where alpha is ignored, so a translucent colour needs
                // the blend mode to show as such.
                if (colour.A < 255)
                    w.WriteString("alphaMode", "BLEND");
                w.WriteBoolean("doubleSided", true);
                w.WriteEndObject();
            }

            w.WriteEndArray();

            w.WriteStartArray("accessors");
            foreach (var accessor in accessors)
                accessor(w);
            w.WriteEndArray();

            w.WriteStartArray("bufferViews");
            foreach (var (offset, length, target) in views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                w.WriteNumber("target", target);
                w.WriteEndObject();
            }

            w.WriteEndArray();

            w.WriteStartArray("buffers");
            w.WriteStartObject();
            // The buffer has no uri, which in a GLB file means its data is in the BIN chunk.
            w.WriteNumber("byteLength", bin.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }

        // Chunks must end on a 4-byte boundary. Spaces are used here because they leave the JSON
        // valid, while the binary chunk is padded with zeros.
        while (json.Length % 4 != 0)
            json.WriteByte((byte)' ');

        // A 12-byte file header plus 8 bytes of length and type per chunk. With 1000 bytes of JSON
        // and 720 of geometry that is 12 + 8 + 1000 + 8 + 720 = 1748.
        var total = 12 + 8 + json.Length + (bin.Length > 0 ? 8 + bin.Length : 0);
        var output = new MemoryStream((int)total);
        WriteUInt(output, Magic);
        WriteUInt(output, 2);
        WriteUInt(output, (uint)total);
        WriteUInt(output, (uint)json.Length);
        WriteUInt(output, JsonChunk);
        json.WriteTo(output);
        if (bin.Length > 0)
        {
            WriteUInt(output, (uint)bin.Length);
            WriteUInt(output, BinChunk);
            bin.WriteTo(output);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Writes one accessor object. Bounds appear only when both min and max are given.
    /// </summary>
    private static void Accessor(Utf8JsonWriter w, int view, int count, string type, int componentType, Vector3? min, Vector3? max)
    {
        w.WriteStartObject();
        w.WriteNumber("bufferView", view);
        w.WriteNumber("componentType", componentType);
        w.WriteNumber("count", count);
        w.WriteString("type", type);
        if (min is { } lo && max is { } hi)
        {
            w.WriteStartArray("min");
            w.WriteNumberValue(lo.X);
            w.WriteNumberValue(lo.Y);
            w.WriteNumberValue(lo.Z);
            w.WriteEndArray();
            w.WriteStartArray("max");
            w.WriteNumberValue(hi.X);
            w.WriteNumberValue(hi.Y);
            w.WriteNumberValue(hi.Z);
            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Packs each vector as three consecutive 4-byte floats, 12 bytes in all with no gaps, so the
    /// views need no stride. The byte order is fixed as little-endian whatever the machine.
    /// </summary>
    private static byte[] Floats(List<Vector3> values)
    {
        var bytes = new byte[values.Count * 12];
        for (var i = 0; i < values.Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12), values[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 4), values[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 8), values[i].Z);
        }

        return bytes;
    }

    private static byte[] UInts(List<uint> values)
    {
        var bytes = new byte[values.Count * 4];
        for (var i = 0; i < values.Count; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    private static void WriteUInt(Stream stream, uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }

    /// <summary>The JSON chunk of a GLB file, for checks.</summary>
    public static string JsonOf(byte[] glb) =>
        Encoding.UTF8.GetString(glb, 20, (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12)));
}
