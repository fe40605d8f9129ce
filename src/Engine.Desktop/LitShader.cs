using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The shader every shape is drawn with, instanced: each instance's placement comes as a per-instance matrix
/// whose unused bottom row carries the instance's colour. Lambert lighting from one directional light plus a
/// slightly sky-tinted ambient term, per vertex; the unlit variant draws the plain colour.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 shadedColor;
        void main()
        {
            mat4 model = instanceTransform;
            vec4 color = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
        #ifdef LIT
            // The normal matrix (inverse transpose) up to a factor: the cofactors, three cross products instead of
            // an inverse per vertex. The factor is the determinant, whose sign (negative for mirrored placements)
            // is put right.
            vec3 a = model[0].xyz, b = model[1].xyz, c = model[2].xyz;
            mat3 cofactors = mat3(cross(b, c), cross(c, a), cross(a, b));
            float handedness = dot(a, cross(b, c)) < 0.0 ? -1.0 : 1.0;
            vec3 normal = normalize(cofactors * vertexNormal) * handedness;
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            float sky = 0.85 + 0.15 * normal.y;
            shadedColor = vec4(color.rgb * (ambientColor * sky + lightColor * diffuse), color.a);
        #else
            shadedColor = color;
        #endif
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 shadedColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = shadedColor;
        }
        """;

    private readonly int _lightDirectionLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;
    private bool _disposed;

    public unsafe LitShader(bool lit)
    {
        string vs = VertexSource.Replace("#version 330", lit ? "#version 330\n#define LIT" : "#version 330");
        var shader = Raylib.LoadShaderFromMemory(vs, FragmentSource);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The shape shader did not compile.");
        // raylib feeds instance matrices to the attribute stored at the model-matrix location.
        int instanceLoc = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLoc;
        _lightDirectionLoc = Raylib.GetShaderLocation(shader, "lightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        Material.Maps[(int)MaterialMapIndex.Diffuse].Color = Raylib_cs.Color.White;
    }

    public Material Material;

    /// <summary>Sets the light for this frame: direction the light travels (raylib space), colour and ambient.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        if (_lightDirectionLoc >= 0) Raylib.SetShaderValue(Material.Shader, _lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        if (_lightColorLoc >= 0) Raylib.SetShaderValue(Material.Shader, _lightColorLoc, color, ShaderUniformDataType.Vec3);
        if (_ambientLoc >= 0) Raylib.SetShaderValue(Material.Shader, _ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloading the material unloads its shader too.
        Raylib.UnloadMaterial(Material);
    }
}
