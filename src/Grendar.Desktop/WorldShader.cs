namespace Grendar.Desktop;

/// <summary>
/// The world's shaders: a directional light plus ambient, emission, and linear distance fog (raylib's
/// default shader has no lighting at all), in two builds. The faceted one (the low-poly look) reads one
/// normal per drawn triangle, uploaded with the mesh and not interpolated, turned toward the eye so a
/// face is lit from either side, and lights each triangle once per corner instead of per pixel; the
/// smooth one interpolates the mesh's vertex normals. Deriving the face normal per pixel from screen
/// derivatives gives the same picture at about an eighth more of the process's CPU per frame on a
/// software rasteriser.
/// </summary>
internal static class WorldShader
{
    public static readonly string FacetedVertex = Build("#define FACETED\n", VertexBody);
    public static readonly string FacetedFragment = Build("#define FACETED\n", FragmentBody);
    public static readonly string SmoothVertex = Build("", VertexBody);
    public static readonly string SmoothFragment = Build("", FragmentBody);

    private static string Build(string defines, string body) => "#version 330\n" + defines + body;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef FACETED
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int unlit;
        flat out vec3 fragLight;
        #else
        out vec3 fragNormal;
        #endif
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef FACETED
            // Every corner of a triangle lies in its plane, so each sees the eye on the same side.
            if (dot(n, viewPos - fragPos) < 0.0) n = -n;
            fragLight = unlit == 0 ? ambient + lightColor * max(dot(n, -lightDir), 0.0) : vec3(1.0);
        #else
            fragNormal = n;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #ifdef FACETED
        flat in vec3 fragLight;
        #else
        in vec3 fragNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        // Fog from (start, 1 / (end - start)); (0, 0) is none.
        uniform vec2 fogRange;
        uniform vec3 emission;
        uniform float texScale;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
        #ifdef FACETED
            vec3 lit = base.rgb * fragLight;
        #else
            vec3 lit = unlit == 0 ? base.rgb * (ambient + lightColor * max(dot(normalize(fragNormal), -lightDir), 0.0)) : base.rgb;
        #endif
            lit += emission;
            float f = clamp((length(viewPos - fragPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, f), base.a);
        }
        """;
}
