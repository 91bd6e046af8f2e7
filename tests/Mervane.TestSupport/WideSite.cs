using System.Buffers.Binary;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Mervane.TestSupport;

/// <summary>
/// A wide site made from a kept building: a copy of its dataset folder whose model files hold several
/// copies of the building in a row along X, each one <c>spacing</c> metres after the one before (the
/// copies' nodes keep their meshes and get names of their own).
/// </summary>
public static class WideSite
{
    /// <summary>Writes the wide site of <paramref name="building"/> into <paramref name="folder"/> and answers it.</summary>
    public static string Create(string building, string folder, int copies, float spacing)
    {
        string source = TestDatasets.Folder(building);
        CopyFolder(source, folder);
        foreach (string glb in Directory.GetFiles(Path.Combine(folder, "files"), "*.glb"))
        {
            File.WriteAllBytes(glb, Widen(File.ReadAllBytes(glb), copies, spacing));
        }

        foreach (string filter in Directory.GetFiles(Path.Combine(folder, "filters"), "*.json"))
        {
            File.WriteAllText(filter, WidenTree(JObject.Parse(File.ReadAllText(filter)), copies).ToString());
        }

        // the text form would still hold one building: it goes
        foreach (string gltf in Directory.GetFiles(Path.Combine(folder, "files"), "*.gltf"))
        {
            File.Delete(gltf);
        }

        return folder;
    }

    /// <summary>The binary glTF with every child of the scene's roots repeated along X.</summary>
    public static byte[] Widen(byte[] glb, int copies, float spacing)
    {
        ArgumentNullException.ThrowIfNull(glb);
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        JObject gltf = JObject.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength));
        byte[] rest = glb.AsSpan(20 + jsonLength).ToArray();
        var nodes = (JArray)gltf["nodes"]!;
        foreach (JToken root in gltf["scenes"]![0]!["nodes"]!)
        {
            var rootNode = (JObject)nodes[(int)root]!;
            var children = (JArray)rootNode["children"]!;
            int[] originals = children.Select(c => (int)c).ToArray();
            for (int k = 1; k < copies; k++)
            {
                foreach (int child in originals)
                {
                    var copy = (JObject)nodes[child]!.DeepClone();
                    copy["name"] = (string?)copy["name"] + "-copy" + k;
                    copy["translation"] = new JArray(k * spacing, 0f, 0f);
                    nodes.Add(copy);
                    children.Add(nodes.Count - 1);
                }
            }
        }

        byte[] json = Encoding.UTF8.GetBytes(gltf.ToString(Newtonsoft.Json.Formatting.None));
        int padded = (json.Length + 3) & ~3;
        using var output = new MemoryStream();
        var header = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)(20 + padded + rest.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), 0x4E4F534A); // "JSON"
        output.Write(header);
        output.Write(json);
        for (int i = json.Length; i < padded; i++)
        {
            output.WriteByte((byte)' ');
        }

        output.Write(rest);
        return output.ToArray();
    }

    /// <summary>The filter's element tree with a building of its own for each copy, ids and IFC ids marked with the copy.</summary>
    public static JObject WidenTree(JObject filter, int copies)
    {
        ArgumentNullException.ThrowIfNull(filter);
        foreach (JToken site in filter["sites"] ?? new JArray())
        {
            var buildings = (JArray)site["buildings"]!;
            JToken[] originals = buildings.ToArray();
            for (int k = 1; k < copies; k++)
            {
                foreach (JToken building in originals)
                {
                    JToken copy = building.DeepClone();
                    Mark(copy, "-copy" + k);
                    buildings.Add(copy);
                }
            }
        }

        return filter;
    }

    // the ids of the copy and its links inside it; the links out of it (site, filter, types) stay
    private static void Mark(JToken token, string suffix)
    {
        if (token is JObject o)
        {
            foreach (JProperty p in o.Properties())
            {
                if (p.Name is "id" or "ifcId" or "buildingId" or "storeyId" or "parentId" && p.Value.Type == JTokenType.String)
                {
                    p.Value = (string)p.Value! + suffix;
                }
                else
                {
                    Mark(p.Value, suffix);
                }
            }
        }
        else if (token is JArray a)
        {
            foreach (JToken item in a)
            {
                Mark(item, suffix);
            }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        }

        foreach (string dir in Directory.GetDirectories(from))
        {
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
