using Raylib_cs;

namespace Springbeat.Desktop.UI;

/// <summary>
/// The shader every interface item draws with: raylib's texture × colour, and for shapes whose
/// vertices carry a rounded-rectangle term (a negative third normal component, see
/// <see cref="RoundedRect"/>; the 1000000 below is its <see cref="RoundedRect.Far"/>) coverage
/// from the distance to the rounded edge, smoothed over one pixel. Everything raylib draws itself (text, plain rectangles) has normal (0, 0, 1) and is untouched.
/// </summary>
internal sealed class UiShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (fragShape.z < 0.0)
            {
                // raylib hands normals over normalised: undo the common factor (see RoundedRect).
                vec2 q = fragShape.xy * (1000000.0 / -fragShape.z);
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - 1.0;
                // One pixel wide edge, whatever the scale: the distance's change per pixel.
                float w = max(fwidth(d), 1e-6);
                c.a *= clamp(0.5 - d / w, 0.0, 1.0);
            }
            finalColor = c;
        }
        """;

    public UiShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the shader: pictures then draw with square corners.</summary>
    public bool IsValid { get; }

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(Shader);
    }
}
