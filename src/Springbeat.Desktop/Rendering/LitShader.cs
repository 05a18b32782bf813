/*
 * Compiles the two GLSL programs below and looks up where their inputs live, so the drawing code
 * can set light, fog and emission by location. The constructor does all of this once and needs a
 * live graphics context. Check IsValid before using a location or drawing instances. Names such as
 * mvp, texture0, colDiffuse and vertexPosition are ones raylib binds by itself, so they must keep
 * their spelling.
 */
using Raylib_cs;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// The shader of every mesh: per-instance transforms with the instance's colour riding in the
/// matrix row that an affine transform leaves at (0, 0, 0, 1), one soft directional light with an
/// ambient term, a glow (emission) term, and distance fog towards the fog colour.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// GLSL indexes matrices column first, so m[0][3] is the last row's first entry, where
    /// InstanceBatch.Pack puts red. The world transform is applied here, so mvp must not contain it
    /// again. Normals leave unnormalised: a scale of (2, 1, 1) turns (1, 1, 0) into (1, 2, 0),
    /// right in direction but not in length, and the fragment shader normalises it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            // The colour rides in the last row; restore the affine row before using the matrix.
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 a = mat3(m);
            // Cofactor matrix: keeps normals right under non-uniform scale, without an inverse.
            vec3 n = cross(a[1], a[2]) * vertexNormal.x + cross(a[2], a[0]) * vertexNormal.y + cross(a[0], a[1]) * vertexNormal.z;
            fragNormal = n;
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels and must have unit length, as it is not normalised
    /// here. A surface side-on to the light has d = 0, wrap 0.5 and diffuse 0.25; one facing fully
    /// away gets 0. With unlit at 1 the light, ambient and rim drop out, while emission and fog
    /// still apply. A fogRange whose end is not beyond its start turns fog off; alpha is never
    /// fogged.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            // Wrapped diffuse: the dark side keeps some shape instead of going flat.
            float d = dot(n, -lightDir);
            float wrap = clamp(d * 0.5 + 0.5, 0.0, 1.0);
            float diffuse = wrap * wrap;
            // A faint rim brightens silhouettes against the background.
            float facing = 1.0 - clamp(dot(n, toEye / max(dist, 1e-4)), 0.0, 1.0);
            float rim = facing * facing * facing * 0.18;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + rim * lightColor * base.rgb;
            vec3 color = mix(lit, base.rgb, unlit) + emission;
            float fog = 0.0;
            if (fogRange.y > fogRange.x) fog = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(color, base.a);
        }
        """;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // When compiling fails raylib can hand back its default shader, so a non-zero id alone
        // does not prove success.
        IsValid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        // The locations then stay 0, which could be a real uniform's location, not a mark for
        // "missing".
        if (!IsValid) return;
        // Instanced drawing in raylib takes the per-instance matrix attribute from this slot;
        // without it the transforms would not reach instanceTransform.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        Ambient = Raylib.GetShaderLocation(Shader, "ambient");
        ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        Unlit = Raylib.GetShaderLocation(Shader, "unlit");
        Emission = Raylib.GetShaderLocation(Shader, "emission");
    }

    public Shader Shader;

    /// <summary>False when the driver refused the shader (no GLSL 330): meshes then draw one by one, unlit.</summary>
    public bool IsValid { get; }

    public int LightDir { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int ViewPos { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int Unlit { get; }
    public int Emission { get; }

    public void Dispose()
    {
        // An invalid Shader may be raylib's own default, which is not this class's to free.
        if (IsValid) Raylib.UnloadShader(Shader);
    }
}
