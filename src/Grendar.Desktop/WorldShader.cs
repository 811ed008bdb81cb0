namespace Grendar.Desktop;

/// <summary>
/// The world's one shader: a directional light plus ambient, faceted (per drawn triangle) or smooth
/// normals, emission, and linear distance fog. raylib's default shader has no lighting at all.
/// </summary>
internal static class WorldShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPos;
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
        uniform vec3 emission;
        uniform float texScale;
        uniform int flatShade;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
            vec3 toEye = viewPos - fragPos;
            vec3 lit = base.rgb;
            if (unlit == 0)
            {
                vec3 n;
                if (flatShade == 1)
                {
                    n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
                    if (dot(n, toEye) < 0.0) n = -n;
                }
                else n = normalize(fragNormal);
                float diff = max(dot(n, -lightDir), 0.0);
                lit = base.rgb * (ambient + lightColor * diff);
            }
            lit += emission;
            float f = fogRange.y > fogRange.x ? clamp((length(toEye) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(lit, fogColor, f), base.a);
        }
        """;
}
