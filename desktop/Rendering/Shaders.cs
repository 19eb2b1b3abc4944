namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The shaders of the 3D scene. Instanced drawings read their matrix from the per-instance
/// attribute <c>instanceTransform</c>, whose fourth row carries the instance's colour (see
/// <see cref="Mirror.Instance(in System.Numerics.Matrix4x4, System.Numerics.Vector4)"/>); the
/// vertex stage takes the colour out and puts (0, 0, 0, 1) back before using the matrix.
/// </summary>
internal static class Shaders
{
    private const string Lighting = @"
uniform vec3 lightDir;       // towards the light, drawing space, unit length
uniform vec3 lightColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 cameraPos;
uniform vec3 fogColor;
uniform vec2 fogRange;       // start, end
uniform int fogOn;

vec3 shade(vec3 albedo, vec3 n)
{
    float diffuse = max(dot(n, lightDir), 0.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    return albedo * (ambient + lightColor * diffuse);
}

vec3 fog(vec3 c, vec3 worldPos)
{
    if (fogOn == 0) return c;
    float d = distance(worldPos, cameraPos);
    float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    return mix(c, fogColor, f * f);
}
";

    public const string InstancedVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in mat4 instanceTransform;

uniform mat4 mvp;

out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    mat4 m = instanceTransform;
    vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    vec4 world = m * vec4(vertexPosition, 1.0);
    fragWorld = world.xyz;
    fragNormal = mat3(m) * vertexNormal;
    fragTexCoord = vertexTexCoord;
    fragColor = tint * vertexColor;
    gl_Position = mvp * world;
}
";

    /// <summary>
    /// The figures: each vertex (its number in uv.x, eight to a part) is placed where the
    /// instance's baked pose puts it, one look-up in the pose texture. The instance's spare row
    /// carries the colour packed as 0xRRGGBB, the pose's row in the texture, and the opacity; rows
    /// from farOffset on are the far figure's, which leaves out the parts in farHidden.
    /// </summary>
    public const string FigureVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in mat4 instanceTransform;

uniform mat4 mvp;
uniform sampler2D texture0;
uniform int farOffset;
uniform int farHidden;

out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    mat4 m = instanceTransform;
    int rgb = int(m[0][3] + 0.5);
    int row = int(m[1][3] + 0.5);
    float alpha = m[2][3];
    int vertex = int(vertexTexCoord.x + 0.5);
    fragNormal = vec3(0.0, 1.0, 0.0);
    fragTexCoord = vertexTexCoord;
    // The far figure leaves parts out: their corners go beyond the far plane, unlooked-up.
    if (row >= farOffset && ((farHidden >> (vertex >> 3)) & 1) != 0)
    {
        fragWorld = vec3(0.0);
        fragColor = vec4(0.0);
        gl_Position = vec4(0.0, 0.0, 2.0, 1.0);
        return;
    }
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    vec4 world = m * vec4(texelFetch(texture0, ivec2(vertex, row), 0).xyz, 1.0);
    fragWorld = world.xyz;
    vec3 tint = vec3(float((rgb >> 16) & 255), float((rgb >> 8) & 255), float(rgb & 255)) / 255.0;
    fragColor = vec4(tint * vertexColor.rgb, alpha);
    gl_Position = mvp * world;
}
";

    /// <summary>Lambert light with a sky-to-ground ambient, then fog.</summary>
    public const string LitFragment = @"#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
" + Lighting + @"
void main()
{
    vec3 c = shade(fragColor.rgb, normalize(fragNormal));
    finalColor = vec4(fog(c, fragWorld), fragColor.a);
}
";

    /// <summary>
    /// Lambert light on flat faces whose normal comes from the slope of the surface on the screen:
    /// the men's boxes share their corners between faces, a third of the vertices to transform.
    /// </summary>
    public const string FacetedFragment = @"#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
" + Lighting + @"
void main()
{
    vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
    if (dot(n, cameraPos - fragWorld) < 0.0) n = -n;
    vec3 c = shade(fragColor.rgb, n);
    finalColor = vec4(fog(c, fragWorld), fragColor.a);
}
";

    /// <summary>
    /// Flat translucent discs on the ground: uv.x is the distance from the centre (0 to 1). Mode 0
    /// is a blob shadow, dark in the middle and soft at the edge; mode 1 is a barrier, a light
    /// fill with a brighter rim.
    /// </summary>
    public const string DiscFragment = @"#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform int discMode;
" + Lighting + @"
void main()
{
    float r = fragTexCoord.x;
    float a;
    if (discMode == 0) a = 1.0 - smoothstep(0.35, 1.0, r);
    else a = 0.45 + 0.55 * smoothstep(0.86, 0.95, r) * (1.0 - smoothstep(0.985, 1.0, r));
    finalColor = vec4(fog(fragColor.rgb, fragWorld), fragColor.a * a);
}
";

    public const string GroundVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 fragWorld;
out vec2 fragLocal;
void main()
{
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragLocal = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>Grass in large tiles of two shades and a light line round the edge, lit from above.</summary>
    public const string GroundFragment = @"#version 330
in vec3 fragWorld;
in vec2 fragLocal;      // 0..1 across the square
out vec4 finalColor;
uniform vec3 groundColor;
uniform vec2 groundSize;  // metres along x and z
uniform float tileSize;
" + Lighting + @"
void main()
{
    vec2 m = fragLocal * groundSize;
    vec2 cell = floor(m / tileSize);
    float checker = mod(cell.x + cell.y, 2.0);
    vec3 c = groundColor * (checker > 0.5 ? 1.03 : 0.97);
    // A soft light line a little inside the edge, and a darker rim beyond it.
    vec2 edge = min(m, groundSize - m);
    float e = min(edge.x, edge.y);
    float line = smoothstep(0.9, 1.0, e) * (1.0 - smoothstep(1.5, 1.6, e));
    c = mix(c, vec3(0.93, 0.97, 0.88), line * 0.8);
    c *= mix(0.82, 1.0, smoothstep(0.0, 0.9, e));
    c = shade(c, vec3(0.0, 1.0, 0.0));
    finalColor = vec4(fog(c, fragWorld), 1.0);
}
";
}
