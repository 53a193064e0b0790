using System.Numerics;
using Raylib_cs;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// Simple lighting for the stage: ambient, one directional light and a few point lights, with the material's
/// emission added; the first two are worked out at the corners, the point lights per pixel. Faces seen from behind
/// (a floor fan wound either way) are lit as their front.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    // Every light is worked out at the corners, for the face's front and for its back, and blended across the
    // face: on a flat face lit by the sun that is the light of every pixel, on a round one it differs by less than
    // a shade, and a lamp's pool on the floor (whose tiles are a unit across) keeps its place and reach. A pixel
    // takes the side it is seen from by its winding on the screen. Filling a pixel then costs a blend and a multiply,
    // which on a renderer that fills pixels on the processor is most of a frame.
    private const string SunAtCorners = """
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec3 fragFront;
        out vec3 fragBack;
        void sunAtCorner(vec3 position, vec3 n)
        {
            float towards = dot(n, -sunDirection);
            fragFront = ambient + sunColor * max(towards, 0.0);
            fragBack = ambient + sunColor * max(-towards, 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPosition[i] - position;
                float d = length(toLight);
                float fade = clamp(1.0 - d / pointRange[i], 0.0, 1.0);
                float facing = dot(n, toLight / max(d, 0.0001));
                vec3 lamp = pointColor[i] * fade * fade;
                fragFront += lamp * max(facing, 0.0);
                fragBack += lamp * max(-facing, 0.0);
            }
        }
        """;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        vec3 fragPosition;
        vec3 fragNormal;
        """ + "\n" + SunAtCorners + "\n" + """
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            sunAtCorner(fragPosition, fragNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Many copies of one shape in one draw: each copy brings its own model and normal matrices, surface colour
    /// and glow as attributes that advance once a copy.
    /// </summary>
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceModel;
        in mat3 instanceNormal;
        in vec4 instanceDiffuse;
        in vec4 instanceEmission;
        uniform mat4 viewProjection;
        vec3 fragPosition;
        vec3 fragNormal;
        out vec4 fragDiffuse;
        out vec4 fragEmission;
        """ + "\n" + SunAtCorners + "\n" + """
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(instanceNormal * vertexNormal);
            sunAtCorner(fragPosition, fragNormal);
            fragDiffuse = instanceDiffuse;
            fragEmission = instanceEmission;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>The light falling on a point of a surface, whichever side of it is seen.</summary>
    private const string LightingSource = """
        #version 330
        in vec3 fragFront;
        in vec3 fragBack;
        out vec4 finalColor;
        vec3 lightHere()
        {
            return gl_FrontFacing ? fragFront : fragBack;
        }
        """;

    private const string FragmentSource = LightingSource + "\n" + """
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        void main()
        {
            finalColor = vec4(colDiffuse.rgb * lightHere() + emission.rgb, colDiffuse.a);
        }
        """;

    private const string InstancedFragmentSource = LightingSource + "\n" + """
        in vec4 fragDiffuse;
        in vec4 fragEmission;
        void main()
        {
            finalColor = vec4(fragDiffuse.rgb * lightHere() + fragEmission.rgb, fragDiffuse.a);
        }
        """;

    // Every light per pixel: the plain way, kept for the render benchmark's plain program.
    private const string PlainVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainFragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPosition[i] - fragPosition;
                float d = length(toLight);
                float fade = clamp(1.0 - d / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * fade * fade * max(dot(n, toLight / max(d, 0.0001)), 0.0);
            }
            finalColor = vec4(colDiffuse.rgb * light + emission.rgb, colDiffuse.a);
        }
        """;

    private readonly int _ambient, _sunDirection, _sunColor, _emission, _pointCount, _pointPosition, _pointColor, _pointRange;
    private readonly Vector3[] _positions = new Vector3[MaxPointLights];
    private readonly Vector3[] _colors = new Vector3[MaxPointLights];
    private readonly float[] _ranges = new float[MaxPointLights];

    /// <param name="instanced">Draws many copies of a shape at once (see <see cref="ShapeInstances"/>) instead of one mesh a call.</param>
    /// <param name="plain">Every light per pixel, one mesh a call (the same picture, at a higher cost).</param>
    public LitShader(bool instanced = false, bool plain = false)
    {
        Shader = instanced
            ? Raylib.LoadShaderFromMemory(InstancedVertexSource, InstancedFragmentSource)
            : plain
                ? Raylib.LoadShaderFromMemory(PlainVertexSource, PlainFragmentSource)
                : Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _pointCount = Raylib.GetShaderLocation(Shader, "pointCount");
        _pointPosition = Raylib.GetShaderLocation(Shader, "pointPosition");
        _pointColor = Raylib.GetShaderLocation(Shader, "pointColor");
        _pointRange = Raylib.GetShaderLocation(Shader, "pointRange");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    /// <summary>The one Raylib material every mesh is drawn with; its albedo colour is set per draw.</summary>
    public Material Material;

    /// <summary>The lights of this frame, in Raylib's space; points past <see cref="MaxPointLights"/> are dropped.</summary>
    public void SetLights(Vector3 ambient, Vector3 sunDirection, Vector3 sunColor, ReadOnlySpan<Vector3> pointPositions,
        ReadOnlySpan<Vector3> pointColors, ReadOnlySpan<float> pointRanges)
    {
        int n = Math.Min(pointPositions.Length, MaxPointLights);
        pointPositions[..n].CopyTo(_positions);
        pointColors[..n].CopyTo(_colors);
        pointRanges[..n].CopyTo(_ranges);
        Raylib.SetShaderValue(Shader, _ambient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunDirection, &sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _pointCount, &n, ShaderUniformDataType.Int);
        if (n == 0) return;
        fixed (Vector3* p = _positions) Raylib.SetShaderValueV(Shader, _pointPosition, p, ShaderUniformDataType.Vec3, n);
        fixed (Vector3* c = _colors) Raylib.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, n);
        fixed (float* r = _ranges) Raylib.SetShaderValueV(Shader, _pointRange, r, ShaderUniformDataType.Float, n);
    }

    /// <summary>Sets the surface colour and glow of the next draw.</summary>
    public void SetSurface(Color albedo, Vector4 emission)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = albedo;
        Raylib.SetShaderValue(Shader, _emission, &emission, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        // the default material's maps are freed with it, and the shader with them
        Raylib.UnloadMaterial(Material);
    }
}
