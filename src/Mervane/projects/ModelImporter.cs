using System.Numerics;
using Mervane.Engine;
using AiScene = Assimp.Scene;
using EngineColor = Mervane.Engine.Color;
using EngineMesh = Mervane.Engine.Mesh;

namespace Mervane.Projects;

/// <summary>
/// A model file that could not be read: the message says why, in English, for the log;
/// <see cref="userMessage"/> is the localisation key of what the user is told.
/// </summary>
public sealed class ModelImportException : Exception
{
    public const string MissingMessage = "Fichier de maquette absent de l'appareil";
    public const string EmptyMessage = "Fichier de maquette vide";
    public const string DamagedMessage = "Fichier de maquette illisible ou endommagé";
    public const string TooDeepMessage = "Maquette trop imbriquée pour être affichée";

    public ModelImportException()
    {
    }

    public ModelImportException(string message)
        : base(message)
    {
    }

    public ModelImportException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ModelImportException(string message, string userMessage)
        : base(message)
    {
        this.userMessage = userMessage;
    }

    public ModelImportException(string message, string userMessage, Exception? inner)
        : base(message, inner)
    {
        this.userMessage = userMessage;
    }

    /// <summary>Localisation key of the reason shown to the user.</summary>
    public string userMessage { get; } = DamagedMessage;
}

/// <summary>
/// One model file read into the engine's frame, ready to become scene objects: the node tree with
/// each node's name exactly as in the file, its placement and its mesh, and the file's materials.
/// Made on a worker; only <see cref="ModelImporter.Build"/> touches the scene.
/// </summary>
public sealed class ImportedModel
{
    public sealed class Node
    {
        public string name { get; init; } = string.Empty;

        public Vector3 localPosition { get; init; }

        public Quaternion localRotation { get; init; } = Quaternion.Identity;

        public Vector3 localScale { get; init; } = Vector3.One;

        /// <summary>The node's meshes as the sub-meshes of one mesh, or none.</summary>
        public EngineMesh? mesh { get; init; }

        /// <summary>Material index of each sub-mesh of <see cref="mesh"/>.</summary>
        public int[] subMeshMaterials { get; init; } = [];

        public List<Node> children { get; } = new();
    }

    public sealed class MaterialData
    {
        public string name { get; init; } = string.Empty;

        public EngineColor color { get; init; } = EngineColor.white;
    }

    public Node root { get; init; } = new();

    public List<MaterialData> materials { get; } = new();

    /// <summary>Problems that did not stop the import (a material file not found, for instance).</summary>
    public List<string> warnings { get; } = new();

    /// <summary>Names of the nodes left out because their placement or vertices were not finite numbers.</summary>
    public List<string> skippedNodes { get; } = new();

    public int nodeCount { get; internal set; }

    public int triangleCount { get; internal set; }
}

/// <summary>
/// Reads GLB and glTF with <see cref="GltfModelReader"/> and OBJ (with its MTL)
/// through Assimp: no animations, scale 1, node placements as in
/// the file. The files' right-handed data is brought into the engine's left-handed frame once here
/// by mirroring z (winding turned so faces keep facing out). A file that failed is remembered: it is
/// not read again while it stays as it was, and fails again at once with the same reason.
/// </summary>
public static class ModelImporter
{
    /// <summary>Deepest nesting of nodes read; a deeper file fails (the platform's files nest a few levels).</summary>
    public const int MaxNodeDepth = 1000;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long Length, DateTime Written, ModelImportException Error)> Failed =
        new(StringComparer.Ordinal);

    /// <summary>Share of the progress given to Assimp's own reading; the rest goes to the conversion.</summary>
    private const float ReadShare = 0.6f;

    private static readonly Assimp.PostProcessSteps Steps =
        Assimp.PostProcessSteps.Triangulate | Assimp.PostProcessSteps.GenerateNormals | Assimp.PostProcessSteps.SortByPrimitiveType;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Reads the file (call it on a worker). Progress goes from 0 to 1 on the calling thread.
    /// Throws <see cref="ModelImportException"/> when the file is missing, empty or not readable.
    /// </summary>
    public static ImportedModel Read(string? path, Action<float>? progress = null)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            throw new ModelImportException("Model file not found: " + (path ?? "(none)"), ModelImportException.MissingMessage);
        }

        var info = new FileInfo(path);
        string key = info.FullName;
        if (Failed.TryGetValue(key, out var before) && before.Length == info.Length && before.Written == info.LastWriteTimeUtc)
        {
            throw new ModelImportException("Not opened again, it failed before: " + before.Error.Message, before.Error.userMessage, before.Error);
        }

        try
        {
            return ReadFile(info, progress);
        }
        catch (ModelImportException e)
        {
            Failed[key] = (info.Length, info.LastWriteTimeUtc, e);
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the file could not be opened or read now: not held against it at the next opening
            throw new ModelImportException("Model file could not be read: " + e.Message + ": " + path, ModelImportException.DamagedMessage, e);
        }
    }

    private static ImportedModel ReadFile(FileInfo info, Action<float>? progress)
    {
        string path = info.FullName;
        if (info.Length == 0)
        {
            throw new ModelImportException("Model file is empty: " + path, ModelImportException.EmptyMessage);
        }

        progress?.Invoke(0f);
        string extension = Path.GetExtension(path);
        if (string.Equals(extension, ".glb", StringComparison.OrdinalIgnoreCase) || string.Equals(extension, ".gltf", StringComparison.OrdinalIgnoreCase))
        {
            return GltfModelReader.Read(path, info.Length, progress);
        }

        return ReadWithAssimp(path, progress);
    }

    /// <summary>OBJ files (and whatever else is not glTF) through Assimp.</summary>
    private static ImportedModel ReadWithAssimp(string path, Action<float>? progress)
    {
        var warnings = new List<string>();
        if (string.Equals(Path.GetExtension(path), ".obj", StringComparison.OrdinalIgnoreCase))
        {
            string? missing = MissingMaterialFile(path);
            if (missing is not null)
            {
                warnings.Add("Material file " + missing + " of " + Path.GetFileName(path) + " not found: default colours used");
            }
        }

        AiScene scene;
        try
        {
            using var context = new Assimp.AssimpContext { Scale = 1f };
            scene = context.ImportFile(path, Steps);
        }
        catch (Assimp.AssimpException e)
        {
            throw new ModelImportException(e.Message, ModelImportException.DamagedMessage, e);
        }

        if (scene is null || scene.RootNode is null)
        {
            throw new ModelImportException("The importer gave no scene for " + path, ModelImportException.DamagedMessage);
        }

        if (!scene.HasMeshes)
        {
            throw new ModelImportException("No geometry in " + path, ModelImportException.DamagedMessage);
        }

        progress?.Invoke(ReadShare);
        int totalMeshes = Math.Max(1, scene.MeshCount);
        int doneMeshes = 0;
        int triangles = 0;
        int nodes = 0;
        ImportedModel.Node Convert(Assimp.Node source)
        {
            nodes++;
            (Vector3 t, Quaternion r, Vector3 s) = ToEngine(source.Transform);
            (EngineMesh? mesh, int[] slots, int tris) = MeshOf(scene, source);
            triangles += tris;
            doneMeshes += source.MeshCount;
            progress?.Invoke(ReadShare + ((1f - ReadShare) * Math.Min(1f, doneMeshes / (float)totalMeshes)));
            return new ImportedModel.Node
            {
                name = source.Name ?? string.Empty,
                localPosition = t,
                localRotation = r,
                localScale = s,
                mesh = mesh,
                subMeshMaterials = slots,
            };
        }

        // depth-first without recursion, children in order, the depth bounded as for glTF
        var model = new ImportedModel { root = Convert(scene.RootNode) };
        var stack = new Stack<(Assimp.Node Source, ImportedModel.Node Made, int Depth)>();
        stack.Push((scene.RootNode, model.root, 1));
        while (stack.Count > 0)
        {
            (Assimp.Node source, ImportedModel.Node made, int depth) = stack.Pop();
            if (source.ChildCount > 0 && depth >= MaxNodeDepth)
            {
                throw new ModelImportException("Nodes nested more than " + MaxNodeDepth + " levels deep: " + path, ModelImportException.TooDeepMessage);
            }

            var children = new ImportedModel.Node[source.ChildCount];
            for (int i = 0; i < children.Length; i++)
            {
                children[i] = Convert(source.Children[i]);
            }

            made.children.AddRange(children);
            for (int i = children.Length - 1; i >= 0; i--)
            {
                stack.Push((source.Children[i], children[i], depth + 1));
            }
        }

        foreach (Assimp.Material m in scene.Materials)
        {
            model.materials.Add(new ImportedModel.MaterialData { name = m.Name ?? string.Empty, color = ColorOf(m) });
        }

        model.warnings.AddRange(warnings);
        model.nodeCount = nodes;
        model.triangleCount = triangles;
        progress?.Invoke(1f);
        return model;
    }

    /// <summary>
    /// Makes the scene objects of a read model under <paramref name="parent"/> (main thread): one
    /// object per node with the node's name, a mesh renderer holding the node's meshes as slots,
    /// one material per file material with its colour.
    /// </summary>
    public static SceneObject Build(ImportedModel model, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(model);
        Shader standard = Shader.Find("Standard")!;
        var materials = new Material[model.materials.Count];
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material(standard) { name = model.materials[i].name, color = model.materials[i].color };
        }

        var fallback = new Material(standard) { name = "default" };

        // depth-first without recursion: a node's object is made before its children's, in order
        var stack = new Stack<(ImportedModel.Node Node, Transform? Under)>();
        stack.Push((model.root, parent));
        SceneObject? top = null;
        while (stack.Count > 0)
        {
            (ImportedModel.Node node, Transform? under) = stack.Pop();
            var o = new SceneObject(node.name, under);
            top ??= o;
            o.transform.localPosition = node.localPosition;
            o.transform.localRotation = node.localRotation;
            o.transform.localScale = node.localScale;
            if (node.mesh is not null)
            {
                o.AddComponent<MeshFilter>().sharedMesh = node.mesh;
                var slots = new Material?[node.subMeshMaterials.Length];
                for (int i = 0; i < slots.Length; i++)
                {
                    int m = node.subMeshMaterials[i];
                    slots[i] = m >= 0 && m < materials.Length ? materials[m] : fallback;
                }

                o.AddComponent<MeshRenderer>().sharedMaterials = slots;
            }

            for (int i = node.children.Count - 1; i >= 0; i--)
            {
                stack.Push((node.children[i], o.transform));
            }
        }

        return top!;
    }

    /// <summary>The material file an OBJ names that is found neither under that name nor under the OBJ's own base name.</summary>
    internal static string? MissingMaterialFile(string objPath)
    {
        string folder = Path.GetDirectoryName(objPath) ?? ".";
        string? named = null;
        using (var reader = new StreamReader(objPath))
        {
            // the platform writes the library line at the top; a short scan is enough
            for (int i = 0; i < 64 && reader.ReadLine() is { } line; i++)
            {
                string trimmed = line.TrimStart();
                if (trimmed.StartsWith("mtllib", StringComparison.Ordinal))
                {
                    named = trimmed["mtllib".Length..].Trim();
                    break;
                }
            }
        }

        if (string.IsNullOrEmpty(named))
        {
            return null;
        }

        string own = Path.ChangeExtension(objPath, ".mtl");
        bool found = File.Exists(own) || (Path.GetFileName(named) == named && File.Exists(Path.Combine(folder, named)));
        return found ? null : named;
    }

    /// <summary>A node placement of the file (Assimp's column-vector matrix) in the engine's frame.</summary>
    internal static (Vector3 Position, Quaternion Rotation, Vector3 Scale) ToEngine(Matrix4x4 assimpMatrix) =>
        ToEngineRowVector(Matrix4x4.Transpose(assimpMatrix));

    /// <summary>A node placement of the file as a row-vector matrix (glTF's, as read in order) in the engine's frame.</summary>
    internal static (Vector3 Position, Quaternion Rotation, Vector3 Scale) ToEngineRowVector(Matrix4x4 rowVector)
    {
        Matrix4x4 m = MirrorZ * rowVector * MirrorZ;
        if (Matrix4x4.Decompose(m, out Vector3 scale, out Quaternion rotation, out Vector3 translation))
        {
            return (translation, Quaternion.Normalize(rotation), scale);
        }

        Log.Warning("Node placement with shear or zero scale, only its translation kept");
        return (m.Translation, Quaternion.Identity, Vector3.One);
    }

    /// <summary>The colour of a file material: diffuse (glTF base colour, MTL Kd) with its opacity (alpha, MTL d) as alpha.</summary>
    internal static EngineColor ColorOf(Assimp.Material m)
    {
        Vector4 d = m.HasColorDiffuse ? m.ColorDiffuse : Vector4.One;
        float alpha = m.HasOpacity ? m.Opacity : d.W;
        return new EngineColor(d.X, d.Y, d.Z, Math.Clamp(alpha, 0f, 1f));
    }

    private static (EngineMesh? Mesh, int[] Slots, int Triangles) MeshOf(AiScene scene, Assimp.Node node)
    {
        var parts = new List<Assimp.Mesh>(node.MeshCount);
        foreach (int index in node.MeshIndices)
        {
            Assimp.Mesh m = scene.Meshes[index];
            if (m.HasVertices && m.HasFaces && (m.PrimitiveType & Assimp.PrimitiveType.Triangle) != 0)
            {
                parts.Add(m);
            }
        }

        if (parts.Count == 0)
        {
            return (null, [], 0);
        }

        int vertexCount = parts.Sum(p => p.VertexCount);
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var slots = new int[parts.Count];
        var indices = new int[parts.Count][];
        int offset = 0;
        int triangles = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            Assimp.Mesh part = parts[p];
            List<Vector3> v = part.Vertices;
            List<Vector3> n = part.Normals;
            bool hasNormals = n.Count == v.Count;
            for (int i = 0; i < v.Count; i++)
            {
                Vector3 a = v[i];
                positions[offset + i] = new Vector3(a.X, a.Y, -a.Z);
                if (hasNormals)
                {
                    Vector3 b = n[i];
                    normals[offset + i] = new Vector3(b.X, b.Y, -b.Z);
                }
            }

            var list = new List<int>(part.FaceCount * 3);
            foreach (Assimp.Face face in part.Faces)
            {
                List<int> f = face.Indices;
                if (f.Count != 3)
                {
                    continue;
                }

                // mirrored, so the corners run the other way round
                list.Add(offset + f[0]);
                list.Add(offset + f[2]);
                list.Add(offset + f[1]);
            }

            triangles += list.Count / 3;
            indices[p] = list.ToArray();
            slots[p] = part.MaterialIndex;
            offset += v.Count;
        }

        var mesh = new EngineMesh { name = node.Name ?? string.Empty, indexFormat = vertexCount > ushort.MaxValue ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.vertices = positions;
        mesh.normals = normals;
        mesh.subMeshCount = parts.Count;
        for (int p = 0; p < parts.Count; p++)
        {
            mesh.SetTriangles(indices[p], p, false);
        }

        mesh.RecalculateBounds();
        return (mesh, slots, triangles);
    }
}
