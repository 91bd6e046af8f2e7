using System.Numerics;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Combining meshes into world space, world vertices, surface areas and the nearest collider vertex.</summary>
public static class MeshUtils
{
    /// <summary>
    /// Combines the mesh filters on the objects and their active descendants. With a vertex limit
    /// (not −1) only meshes of fewer vertices are taken and the objects that gave one are listed;
    /// without it the object list is empty. Null when nothing was collected.
    /// </summary>
    public static (Mesh mesh, SceneObject[] objects)? CombineMeshFilter(SceneObject[] objects, int maxVertices)
    {
        (List<MeshFilter> taken, SceneObject[] contributing) = Collect<MeshFilter>(objects, maxVertices, f => f.sharedMesh);
        return taken.Count == 0 ? null : (CombineMeshFilter(taken.ToArray()), contributing);
    }

    /// <summary>As <see cref="CombineMeshFilter(SceneObject[], int)"/> over mesh colliders and their shared meshes.</summary>
    public static (Mesh mesh, SceneObject[] objects)? CombineMeshCollider(SceneObject[] objects, int maxVertices)
    {
        (List<MeshCollider> taken, SceneObject[] contributing) = Collect<MeshCollider>(objects, maxVertices, c => c.sharedMesh);
        return taken.Count == 0 ? null : (CombineMeshCollider(taken.ToArray()), contributing);
    }

    public static Mesh CombineMeshFilter(MeshFilter[] meshFilters)
    {
        ArgumentNullException.ThrowIfNull(meshFilters);
        return Combine(meshFilters.Where(f => f.sharedMesh is not null).Select(f => (f.sharedMesh!, f.transform)).ToArray());
    }

    public static Mesh CombineMeshCollider(MeshCollider[] meshColliders)
    {
        ArgumentNullException.ThrowIfNull(meshColliders);
        return Combine(meshColliders.Where(c => c.sharedMesh is not null).Select(c => (c.sharedMesh!, c.transform)).ToArray());
    }

    public static Mesh CombineMeshFilter(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return CombineMeshFilter(sceneObject.GetComponentsInChildren<MeshFilter>().ToArray());
    }

    public static Mesh CombineMeshCollider(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return CombineMeshCollider(sceneObject.GetComponentsInChildren<MeshCollider>().ToArray());
    }

    /// <summary>A new world-space mesh: each pair's first sub-mesh under its transform, merged into one sub-mesh.</summary>
    public static Mesh Combine((Mesh mesh, Transform transform)[] meshes)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        CombineInstance[] entries = meshes.Select(p => new CombineInstance { mesh = p.mesh, subMeshIndex = 0, transform = p.transform.localToWorldMatrix }).ToArray();
        var combined = new Mesh { indexFormat = IndexFormat.UInt32 };
        combined.CombineMeshes(entries, true, true);
        return combined;
    }

    public static Vector3[] GetWorldVertices(Mesh mesh, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(transform);
        Matrix4x4 m = transform.localToWorldMatrix;
        return mesh.vertices.Select(v => Vector3.Transform(v, m)).ToArray();
    }

    /// <summary>Half the summed lengths of cross(B − A, C − A) over every triangle (world positions when a transform is given).</summary>
    public static float CalculateSurfaceArea(Mesh mesh, Transform? transform)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Vector3[] v = transform is null ? mesh.vertices : GetWorldVertices(mesh, transform);
        int[] t = mesh.triangles;
        double sum = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            sum += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length();
        }

        return (float)(sum * 0.5);
    }

    /// <summary>
    /// The world position of the collider vertex nearest to a point, compared in each collider's
    /// own units (the earliest collider and vertex on ties). The point itself when no collider has
    /// a vertex.
    /// </summary>
    public static Vector3 ClosestPoint(List<MeshCollider> allMeshCollider, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(allMeshCollider);
        float best = float.PositiveInfinity;
        Vector3 bestVertex = Vector3.Zero;
        MeshCollider? bestCollider = null;
        foreach (MeshCollider collider in allMeshCollider)
        {
            if (collider.sharedMesh is not { } mesh)
            {
                continue;
            }

            Vector3 local = collider.transform.InverseTransformPoint(position);
            foreach (Vector3 v in mesh.VertexSpan)
            {
                float d = Vector3.DistanceSquared(v, local);
                if (d < best)
                {
                    best = d;
                    bestVertex = v;
                    bestCollider = collider;
                }
            }
        }

        return bestCollider is null ? position : bestCollider.transform.TransformPoint(bestVertex);
    }

    private static (List<T> taken, SceneObject[] contributing) Collect<T>(SceneObject[] objects, int maxVertices, Func<T, Mesh?> meshOf)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(objects);
        var contributing = new List<SceneObject>();
        var taken = new List<T>();
        foreach (SceneObject o in objects)
        {
            List<T> found = o.GetComponentsInChildren<T>().Where(c => meshOf(c) is not null).ToList();
            if (maxVertices == -1)
            {
                taken.AddRange(found);
                continue;
            }

            List<T> small = found.Where(c => meshOf(c)!.vertexCount < maxVertices).ToList();
            if (small.Count > 0)
            {
                contributing.Add(o);
                taken.AddRange(small);
            }
        }

        return (taken, contributing.ToArray());
    }
}

/// <summary>Cutting one sub-mesh out of a mesh with every vertex attribute.</summary>
public static class MeshExtension
{
    /// <summary>A new mesh of one sub-mesh, its vertices renumbered in order of first use; null for an index out of range.</summary>
    public static Mesh? GetSubmesh(this Mesh aMesh, int aSubMeshIndex)
    {
        ArgumentNullException.ThrowIfNull(aMesh);
        if (aSubMeshIndex < 0 || aSubMeshIndex >= aMesh.subMeshCount)
        {
            return null;
        }

        int[] indices = aMesh.GetTriangles(aSubMeshIndex);
        var source = new Vertices(aMesh);
        var target = new Vertices();
        var map = new Dictionary<int, int>();
        var renumbered = new int[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            int old = indices[i];
            if (!map.TryGetValue(old, out int now))
            {
                now = target.Add(source, old);
                map[old] = now;
            }

            renumbered[i] = now;
        }

        var mesh = new Mesh();
        target.AssignTo(mesh);
        mesh.SetIndices(renumbered, aMesh.GetTopology(aSubMeshIndex), 0);
        return mesh;
    }

    /// <summary>One mesh per sub-mesh, in sub-mesh order.</summary>
    public static Mesh[] GetEverySubmesh(this Mesh aMesh)
    {
        var result = new List<Mesh>();
        for (int i = 0; ; i++)
        {
            Mesh? sub = GetSubmesh(aMesh, i);
            if (sub is null)
            {
                return result.ToArray();
            }

            result.Add(sub);
        }
    }

    /// <summary>The per-vertex attribute lists of a mesh (absent lists are null).</summary>
    public class Vertices
    {
        public List<Vector3>? verts;
        public List<Vector2>? uv1;
        public List<Vector2>? uv2;
        public List<Vector2>? uv3;
        public List<Vector2>? uv4;
        public List<Vector3>? normals;
        public List<Vector4>? tangents;
        public List<Color32>? colors;
        public List<BoneWeight>? boneWeights;

        public Vertices() => verts = new List<Vector3>();

        public Vertices(Mesh aMesh)
        {
            ArgumentNullException.ThrowIfNull(aMesh);
            verts = CreateList(aMesh.vertices);
            uv1 = CreateList(aMesh.uv);
            uv2 = CreateList(aMesh.uv2);
            uv3 = CreateList(aMesh.uv3);
            uv4 = CreateList(aMesh.uv4);
            normals = CreateList(aMesh.normals);
            tangents = CreateList(aMesh.tangents);
            colors = CreateList(aMesh.colors32);
            boneWeights = CreateList(aMesh.boneWeights);
        }

        /// <summary>Appends vertex aIndex of another set with every attribute it has; returns the new vertex's index.</summary>
        public int Add(Vertices aOther, int aIndex)
        {
            ArgumentNullException.ThrowIfNull(aOther);
            int index = verts?.Count ?? 0;
            Copy(ref verts, aOther.verts, aIndex);
            Copy(ref uv1, aOther.uv1, aIndex);
            Copy(ref uv2, aOther.uv2, aIndex);
            Copy(ref uv3, aOther.uv3, aIndex);
            Copy(ref uv4, aOther.uv4, aIndex);
            Copy(ref normals, aOther.normals, aIndex);
            Copy(ref tangents, aOther.tangents, aIndex);
            Copy(ref colors, aOther.colors, aIndex);
            Copy(ref boneWeights, aOther.boneWeights, aIndex);
            return index;
        }

        /// <summary>Writes the positions, then each present list, into a mesh.</summary>
        public void AssignTo(Mesh aTarget)
        {
            ArgumentNullException.ThrowIfNull(aTarget);
            aTarget.SetVertices(verts ?? []);
            if (uv1 is not null)
            {
                aTarget.SetUVs(0, uv1);
            }

            if (uv2 is not null)
            {
                aTarget.SetUVs(1, uv2);
            }

            if (uv3 is not null)
            {
                aTarget.SetUVs(2, uv3);
            }

            if (uv4 is not null)
            {
                aTarget.SetUVs(3, uv4);
            }

            if (normals is not null)
            {
                aTarget.SetNormals(normals);
            }

            if (tangents is not null)
            {
                aTarget.SetTangents(tangents);
            }

            if (colors is not null)
            {
                aTarget.SetColors(colors);
            }

            if (boneWeights is not null)
            {
                aTarget.boneWeights = boneWeights.ToArray();
            }
        }

        /// <summary>Appends aSource[aIndex] to aDest (made when absent); nothing when aSource is absent.</summary>
        public static void Copy<T>(ref List<T>? aDest, List<T>? aSource, int aIndex)
        {
            if (aSource is null)
            {
                return;
            }

            aDest ??= new List<T>();
            aDest.Add(aSource[aIndex]);
        }

        private static List<T>? CreateList<T>(T[]? aSource) => aSource is null || aSource.Length == 0 ? null : new List<T>(aSource);
    }
}

/// <summary>Gives every leaf object under a parent a mesh collider when the scene starts.</summary>
public class MeshInitialization : Behaviour
{
    public SceneObject? ParentTarget;

    protected override void Start()
    {
        if (ParentTarget is null)
        {
            return;
        }

        foreach (SceneObject leaf in GOHelper.FindLeaves(ParentTarget.transform))
        {
            MeshCollider collider = leaf.AddComponent<MeshCollider>();
            if (leaf.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
            {
                collider.sharedMesh = mesh;
            }
        }
    }
}

/// <summary>Swapping a renderer between its material and a second one.</summary>
public static class MaterialUtils
{
    public static List<SwitchMaterialElement> CreateSwitchMaterialElements(List<Renderer> allRenderer, Material newMaterial)
    {
        ArgumentNullException.ThrowIfNull(allRenderer);
        return allRenderer.Select(r => new SwitchMaterialElement(r, newMaterial)).ToList();
    }

    public class SwitchMaterialElement
    {
        public Renderer renderer;
        public Material? originalMaterial;
        public Material newMaterial;

        public SwitchMaterialElement(Renderer renderer, Material newMaterial)
        {
            ArgumentNullException.ThrowIfNull(renderer);
            this.renderer = renderer;
            this.newMaterial = newMaterial;
            originalMaterial = renderer.material;
        }

        /// <summary>true: original → new; false: new → original; anything else is left as it is.</summary>
        public void Switch(bool value)
        {
            Material? current = renderer.material;
            if (value && current == originalMaterial)
            {
                renderer.material = newMaterial;
            }
            else if (!value && current == newMaterial)
            {
                renderer.material = originalMaterial;
            }
        }
    }
}

/// <summary>The blend mode of materials of the standard lit shader.</summary>
public static class MaterialExtensions
{
    public enum BlendMode
    {
        Opaque = 0,
        Cutout = 1,
        Fade = 2,
        Transparent = 3,
        Unknown = 4,
    }

    public static string defaultShader { get => W.defaultShader; set => W.defaultShader = value; }

    public static BlendMode GetBlendMode(this Material standardShaderMaterial)
    {
        if (!IsStandard(standardShaderMaterial))
        {
            return BlendMode.Unknown;
        }

        return standardShaderMaterial.GetFloat("_Mode") switch
        {
            0f => BlendMode.Opaque,
            1f => BlendMode.Cutout,
            2f => BlendMode.Fade,
            3f => BlendMode.Transparent,
            _ => BlendMode.Unknown,
        };
    }

    public static void SetBlendMode(this Material standardShaderMaterial, BlendMode blendMode)
    {
        if (!IsStandard(standardShaderMaterial))
        {
            return;
        }

        (int src, int dst, int zWrite, bool test, bool blend, bool premultiply, int queue) = blendMode switch
        {
            BlendMode.Opaque => (1, 0, 1, false, false, false, -1),
            BlendMode.Cutout => (1, 0, 1, true, false, false, 2450),
            BlendMode.Fade => (5, 10, 0, false, true, false, 3000),
            BlendMode.Transparent => (1, 10, 0, false, false, true, 3000),
            _ => (0, 0, 0, false, false, false, int.MinValue),
        };
        if (queue == int.MinValue)
        {
            Log.Info("Unknown blendMode");
            return;
        }

        Material m = standardShaderMaterial;
        m.SetFloat("_Mode", (float)blendMode);
        m.SetInt("_SrcBlend", src);
        m.SetInt("_DstBlend", dst);
        m.SetInt("_ZWrite", zWrite);
        SetKeyword(m, "_ALPHATEST_ON", test);
        SetKeyword(m, "_ALPHABLEND_ON", blend);
        SetKeyword(m, "_ALPHAPREMULTIPLY_ON", premultiply);
        m.renderQueue = queue;
    }

    private static bool IsStandard(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (material.shader != Shader.Find(defaultShader))
        {
            Log.Error("shader is not the standard shader, actual shader :" + material.shader.name);
            return false;
        }

        return true;
    }

    private static void SetKeyword(Material m, string keyword, bool on)
    {
        if (on)
        {
            m.EnableKeyword(keyword);
        }
        else
        {
            m.DisableKeyword(keyword);
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public string defaultShader = "Standard";
    }
}

/// <summary>Saving images as PNG files and clearing them to one colour.</summary>
public static class RenderTextureExtension
{
    /// <summary>Reads the render target into a new RGB image (the target stays the active one) and saves it.</summary>
    public static void SaveAsPNG(this RenderTexture renderTexture, string name)
    {
        ArgumentNullException.ThrowIfNull(renderTexture);
        var image = new Texture2D(renderTexture.width, renderTexture.height, TextureFormat.RGB24, false);
        RenderTexture.active = renderTexture;
        image.ReadPixels(new Rect(0, 0, renderTexture.width, renderTexture.height), 0, 0);
        image.Apply();
        SaveTextureAsPNG(image, name);
    }

    /// <summary>Writes the image as PNG to the application's data folder as name + ".png", replacing any file there.</summary>
    public static void SaveTextureAsPNG(this Texture2D texture, string name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(name);
        // the program's own (install) folder, not the private folder of the stored records
        string folder = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string path = Path.GetFullPath(Path.Combine(folder, name + ".png"));
        if (!path.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException("The picture name leaves the data folder: " + name, nameof(name));
        }

        File.WriteAllBytes(path, texture.EncodeToPNG());
    }

    /// <summary>Every pixel becomes the colour (black when none) at 8 bits per channel, clamped to 0..1, times 255, truncated.</summary>
    public static void Clear(this Texture2D texture, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Color c = color ?? new Color(0, 0, 0, 1);
        var pixel = new Color32(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));
        Color32[] pixels = texture.GetPixels32();
        Array.Fill(pixels, pixel);
        texture.SetPixels32(pixels);
        texture.Apply();
    }

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Sprites from images and filling an image with one colour.</summary>
public static class TextureExtensions
{
    /// <summary>A sprite over the whole image, pivot at its centre.</summary>
    public static Sprite ToSprite(this Texture2D texture, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    public static void FillWithColor(this Texture2D texture, Color color)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.SetPixels(Enumerable.Repeat(color, texture.width * texture.height).ToArray());
        texture.Apply();
    }
}
