using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Mervane.WebPlatform.Demo;

namespace Mervane.TestSupport;

/// <summary>Model files for the import tests, written as the platform writes them (Z up, metres).</summary>
public static class ModelFiles
{
    public static readonly string OpenHouseFolder = TestDatasets.OpenHouse;

    public const string OpenHouseFilterId = "20db7e79-0f2e-5cde-bcd7-90e2bddbc992";

    /// <summary>
    /// A house 10 m east-west, 6 m north-south and 3 m high, a roof slab on it and a marker on the
    /// roof's north-east corner: three nodes, three colours.
    /// </summary>
    public static byte[] OrientationHouse() => GlbWriter.Write("house_filter",
    [
        new ModelNode("house", [new MeshPart(ModelColour.FromHex("#9E9E9E")).Box(new Vector3(0, 0, 0), new Vector3(10, 6, 3))]),
        new ModelNode("roof", [new MeshPart(ModelColour.FromHex("#C0392B")).Box(new Vector3(0, 0, 3), new Vector3(10, 6, 4))]),
        new ModelNode("marker_ne", [new MeshPart(ModelColour.FromHex("#2F80ED", 0.5)).Box(new Vector3(9, 5, 4), new Vector3(10, 6, 5))]),
    ]);

    /// <summary>
    /// The orientation house with a chain of <paramref name="depth"/> nodes under its root, each the
    /// only child of the one before, the last holding a copy of the house's mesh.
    /// </summary>
    public static byte[] NestedHouse(int depth) => EditGlb(OrientationHouse(), (json, _) =>
    {
        var nodes = (JsonArray)json["nodes"]!;
        int first = nodes.Count;
        ((JsonArray)nodes[0]!["children"]!).Add(first);
        for (int i = 0; i < depth; i++)
        {
            var node = new JsonObject { ["name"] = "level_" + i };
            if (i < depth - 1)
            {
                node["children"] = new JsonArray(first + i + 1);
            }
            else
            {
                node["mesh"] = 0;
            }

            nodes.Add(node);
        }
    });

    /// <summary>The orientation house whose first chunk says it is 2 GB long.</summary>
    public static byte[] HouseWithChunkBeyondTheFile()
    {
        byte[] bytes = OrientationHouse();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), 0x7FFFFFFF);
        return bytes;
    }

    /// <summary>The orientation house with the y of the roof's first vertex made NaN.</summary>
    public static byte[] HouseWithNaNRoof() => EditGlb(OrientationHouse(), (json, bin) =>
    {
        JsonObject roof = ((JsonArray)json["nodes"]!).Select(n => n!.AsObject()).First(n => (string?)n["name"] == "roof");
        int mesh = (int)roof["mesh"]!;
        int accessor = (int)json["meshes"]![mesh]!["primitives"]![0]!["attributes"]!["POSITION"]!;
        JsonNode a = json["accessors"]![accessor]!;
        JsonNode view = json["bufferViews"]![(int)a["bufferView"]!]!;
        int offset = (int)(view["byteOffset"] ?? 0) + (int)(a["byteOffset"] ?? 0);
        BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(offset + 4), float.NaN);
    });

    /// <summary>A GLB rewritten: its JSON edited, its binary chunk changed in place.</summary>
    private static byte[] EditGlb(byte[] glb, Action<JsonObject, byte[]> edit)
    {
        int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        JsonObject json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();
        int binStart = 20 + jsonLength;
        byte[] bin = glb.Length > binStart + 8 ? glb[(binStart + 8)..] : [];
        edit(json, bin);
        byte[] jsonBytes = Encoding.UTF8.GetBytes(json.ToJsonString());
        int padded = (jsonBytes.Length + 3) & ~3;
        var output = new MemoryStream();
        void UInt(uint value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, value);
            output.Write(b);
        }

        UInt(0x46546C67);
        UInt(2);
        UInt((uint)(12 + 8 + padded + (bin.Length > 0 ? 8 + bin.Length : 0)));
        UInt((uint)padded);
        UInt(0x4E4F534A);
        output.Write(jsonBytes);
        for (int i = jsonBytes.Length; i < padded; i++)
        {
            output.WriteByte((byte)' ');
        }

        if (bin.Length > 0)
        {
            UInt((uint)bin.Length);
            UInt(0x004E4942);
            output.Write(bin);
        }

        return output.ToArray();
    }

    /// <summary>An OBJ with one object and a material library line.</summary>
    public static string SmallObj(string mtlName) =>
        "# test\nmtllib " + mtlName + "\no 3xYz$Abc_09\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nusemtl c_FF0000FF\nf 1//1 2//1 3//1\n";

    public const string SmallMtl = "newmtl c_FF0000FF\nKd 1 0 0\nd 1\n";
}
