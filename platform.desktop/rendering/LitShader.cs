using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// One directional light with a sky/ground ambient term: flat colours read as solid shapes
/// without textures. Uniform names are raylib's defaults, so its mesh drawing fills them.
/// </summary>
internal static class LitShader
{
    /// <summary>Where the light comes from, in the engine's space: above, a little left and in front of a camera looking along +z.</summary>
    public static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 towardsLight;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, towardsLight), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            float light = 0.38 + 0.12 * sky + 0.55 * direct;
            finalColor = vec4(min(colDiffuse.rgb * light, vec3(1.0)), colDiffuse.a);
        }
        """;

    public static unsafe Shader Load()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the lighting shader did not compile");
        var towards = RaylibSpace.Point(TowardsLight);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "towardsLight"), &towards, ShaderUniformDataType.Vec3);
        return shader;
    }
}
