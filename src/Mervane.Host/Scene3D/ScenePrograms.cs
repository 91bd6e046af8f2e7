using Silk.NET.OpenGL;

namespace Mervane.Host.Scene3D;

/// <summary>One linked GLSL program with the uniform locations the scene pass sets.</summary>
internal sealed class SceneProgram : IDisposable
{
    private readonly GL _gl;

    public SceneProgram(GL gl, string vertex, string fragment)
    {
        _gl = gl;
        uint vs = Compile(ShaderType.VertexShader, vertex);
        uint fs = Compile(ShaderType.FragmentShader, fragment);
        Handle = gl.CreateProgram();
        gl.AttachShader(Handle, vs);
        gl.AttachShader(Handle, fs);
        gl.BindAttribLocation(Handle, 0, "aPosition");
        gl.BindAttribLocation(Handle, 1, "aNormal");
        gl.BindAttribLocation(Handle, 2, "aUv");
        gl.BindAttribLocation(Handle, 3, "aColor");
        for (uint i = 0; i < 4; i++)
        {
            gl.BindAttribLocation(Handle, InstanceAttributes.Model + i, "aInstanceModel" + i);
        }

        for (uint i = 0; i < 3; i++)
        {
            gl.BindAttribLocation(Handle, InstanceAttributes.Normal + i, "aInstanceNormal" + i);
        }

        gl.LinkProgram(Handle);
        gl.GetProgram(Handle, ProgramPropertyARB.LinkStatus, out int linked);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        if (linked == 0)
        {
            throw new InvalidOperationException("Scene program link failed: " + gl.GetProgramInfoLog(Handle));
        }

        Mvp = gl.GetUniformLocation(Handle, "uMvp");
        Model = gl.GetUniformLocation(Handle, "uModel");
        NormalMatrix = gl.GetUniformLocation(Handle, "uNormalMatrix");
        Color = gl.GetUniformLocation(Handle, "uColor");
        MainTex = gl.GetUniformLocation(Handle, "uMainTex");
        HasTexture = gl.GetUniformLocation(Handle, "uHasTexture");
        TexST = gl.GetUniformLocation(Handle, "uTexST");
        TexTurn = gl.GetUniformLocation(Handle, "uTexTurn");
        AlphaTest = gl.GetUniformLocation(Handle, "uAlphaTest");
        Cutoff = gl.GetUniformLocation(Handle, "uCutoff");
        Premultiply = gl.GetUniformLocation(Handle, "uPremultiply");
        LightDir = gl.GetUniformLocation(Handle, "uLightDir");
        LightColor = gl.GetUniformLocation(Handle, "uLightColor");
        Ambient = gl.GetUniformLocation(Handle, "uAmbient");
        UseVertexColor = gl.GetUniformLocation(Handle, "uUseVertexColor");
        Emission = gl.GetUniformLocation(Handle, "uEmission");
        Glossiness = gl.GetUniformLocation(Handle, "uGlossiness");
        ViewPos = gl.GetUniformLocation(Handle, "uViewPos");
        PlaneCount = gl.GetUniformLocation(Handle, "uPlaneCount");
        PlaneNormals = gl.GetUniformLocation(Handle, "uPlaneNormals");
        PlanePositions = gl.GetUniformLocation(Handle, "uPlanePositions");
        Inflate = gl.GetUniformLocation(Handle, "uInflate");
        ViewProjection = gl.GetUniformLocation(Handle, "uViewProjection");
    }

    public uint Handle { get; }

    public int Mvp { get; }

    public int Model { get; }

    public int NormalMatrix { get; }

    public int Color { get; }

    public int MainTex { get; }

    public int HasTexture { get; }

    public int TexST { get; }

    /// <summary>Rotation of the texture coordinates (the material's "_Angle"): its cosine and sine.</summary>
    public int TexTurn { get; }

    public int AlphaTest { get; }

    public int Cutoff { get; }

    public int Premultiply { get; }

    public int LightDir { get; }

    public int LightColor { get; }

    public int Ambient { get; }

    public int UseVertexColor { get; }

    public int Emission { get; }

    public int Glossiness { get; }

    public int ViewPos { get; }

    /// <summary>Section cut: number of planes used (0: no cut), their inward normals and positions in world space.</summary>
    public int PlaneCount { get; }

    public int PlaneNormals { get; }

    public int PlanePositions { get; }

    /// <summary>Tolerance volume: how far each vertex is pushed along its normal, per object axis.</summary>
    public int Inflate { get; }

    /// <summary>
    /// In a program of instanced draws: takes each instance, placed by its model matrix from the instance attributes, to
    /// clip space (a program of single draws uses <see cref="Mvp"/>, <see cref="Model"/> and <see cref="NormalMatrix"/>).
    /// </summary>
    public int ViewProjection { get; }

    /// <summary>The camera draw whose light, eye and view this program holds (they are set once per program and camera draw).</summary>
    public int CameraDraw { get; set; } = -1;

    public void Dispose() => _gl.DeleteProgram(Handle);

    private uint Compile(ShaderType type, string source)
    {
        uint shader = _gl.CreateShader(type);
        _gl.ShaderSource(shader, source);
        _gl.CompileShader(shader);
        _gl.GetShader(shader, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            string log = _gl.GetShaderInfoLog(shader);
            _gl.DeleteShader(shader);
            throw new InvalidOperationException(type + " compile failed: " + log);
        }

        return shader;
    }
}

/// <summary>
/// The vertex inputs of an instanced draw, read once per instance from <see cref="GpuResources.InstanceBuffer"/>:
/// the model matrix as four columns, then the normal matrix as three.
/// </summary>
internal static class InstanceAttributes
{
    public const uint Model = 4;
    public const uint Normal = 8;

    /// <summary>Floats of one instance: 16 of the model matrix, 9 of the normal matrix.</summary>
    public const int Floats = 25;
}

/// <summary>
/// The GLSL 330 sources of the scene: the lit default and the flat-colour program (also for lines and wireframes), each
/// drawing one object at a time or the instances of one draw (no branch between the two left to each vertex).
/// </summary>
internal static class SceneShaders
{
    /// <summary>The vertex stage of one object at a time, placed by its own matrices.</summary>
    public static readonly string Vertex = VertexOf(false);

    /// <summary>The vertex stage of an instanced draw: each instance's matrices from its attributes (<see cref="InstanceAttributes"/>).</summary>
    public static readonly string InstancedVertex = VertexOf(true);

    private static string VertexOf(bool instanced) => VertexSource.Replace("#version 330 core", "#version 330 core\n#define INSTANCED " + (instanced ? "1" : "0"), StringComparison.Ordinal);

    private const string VertexSource = """
        #version 330 core
        in vec3 aPosition;
        in vec3 aNormal;
        in vec2 aUv;
        in vec4 aColor;
        #if INSTANCED
        in vec4 aInstanceModel0;
        in vec4 aInstanceModel1;
        in vec4 aInstanceModel2;
        in vec4 aInstanceModel3;
        in vec3 aInstanceNormal0;
        in vec3 aInstanceNormal1;
        in vec3 aInstanceNormal2;
        uniform mat4 uViewProjection;
        #else
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat3 uNormalMatrix;
        #endif
        uniform vec4 uTexST;
        uniform vec2 uTexTurn;
        uniform vec3 uInflate;
        uniform int uPlaneCount;
        uniform vec4 uPlaneNormals[6];
        uniform vec4 uPlanePositions[6];
        out vec3 vNormal;
        out vec3 vWorld;
        out vec2 vUv;
        out vec4 vColor;
        out float gl_ClipDistance[6];
        void main()
        {
            vec3 position = aPosition + normalize(aNormal + vec3(1e-6)) * uInflate;
            #if INSTANCED
            mat4 model = mat4(aInstanceModel0, aInstanceModel1, aInstanceModel2, aInstanceModel3);
            vec4 world = model * vec4(position, 1.0);
            gl_Position = uViewProjection * world;
            vWorld = world.xyz;
            mat3 normalMatrix = mat3(aInstanceNormal0, aInstanceNormal1, aInstanceNormal2);
            #else
            gl_Position = uMvp * vec4(position, 1.0);
            vWorld = (uModel * vec4(position, 1.0)).xyz;
            mat3 normalMatrix = uNormalMatrix;
            #endif

            // section cut: what lies on the outer side of a plane is clipped away before it is
            // rasterised (a plane not in use keeps everything)
            for (int i = 0; i < 6; i++)
            {
                gl_ClipDistance[i] = i < uPlaneCount ? dot(vWorld - uPlanePositions[i].xyz, uPlaneNormals[i].xyz) : 1.0;
            }

            vNormal = normalMatrix * aNormal;
            vUv = mat2(uTexTurn.x, uTexTurn.y, -uTexTurn.y, uTexTurn.x) * aUv * uTexST.xy + uTexST.zw;
            vColor = aColor;
        }
        """;

    public const string Lit = """
        #version 330 core
        in vec3 vNormal;
        in vec3 vWorld;
        in vec2 vUv;
        in vec4 vColor;
        uniform vec4 uColor;
        uniform sampler2D uMainTex;
        uniform int uHasTexture;
        uniform int uAlphaTest;
        uniform float uCutoff;
        uniform int uPremultiply;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uEmission;
        uniform float uGlossiness;
        uniform vec3 uViewPos;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = uColor;
            if (uHasTexture != 0) albedo *= texture(uMainTex, vUv);
            if (uAlphaTest != 0 && albedo.a < uCutoff) discard;
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = -uLightDir;
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 toEye = normalize(uViewPos - vWorld);
            vec3 halfway = normalize(toLight + toEye);
            float specular = pow(max(dot(n, halfway), 0.0), 8.0 + 120.0 * uGlossiness) * uGlossiness * 0.25;
            vec3 rgb = albedo.rgb * (uAmbient + uLightColor * diffuse) + uLightColor * specular * diffuse + uEmission;
            if (uPremultiply != 0) rgb *= albedo.a;
            fragColor = vec4(rgb, albedo.a);
        }
        """;

    public const string Unlit = """
        #version 330 core
        in vec3 vNormal;
        in vec3 vWorld;
        in vec2 vUv;
        in vec4 vColor;
        uniform vec4 uColor;
        uniform sampler2D uMainTex;
        uniform int uHasTexture;
        uniform int uUseVertexColor;
        out vec4 fragColor;
        void main()
        {
            vec4 c = uColor;
            if (uHasTexture != 0) c *= texture(uMainTex, vUv);
            if (uUseVertexColor != 0) c *= vColor;
            fragColor = c;
        }
        """;
}
