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
    /// The figures, drawn through an <see cref="InstanceTexture"/>: each vertex (its number in
    /// uv.x, eight to a part; its copy in the chunk in uv.y) belongs to the figure numbered by the
    /// chunk's first figure plus its copy, whose four texels in <c>texture1</c> are the rows of
    /// its instance matrix and its payload: the colour packed as 0xRRGGBB, the pose's row in the
    /// pose texture, and the opacity. The vertex is placed where that baked pose puts it, one
    /// look-up in <c>texture0</c>. Copies past the chunk's count fold into one point.
    /// </summary>
    public const string FigureVertex = @"#version 330
in vec3 vertexNormal;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in mat4 instanceTransform;

uniform mat4 mvp;
uniform sampler2D texture0;
uniform sampler2D texture1;

flat out vec4 fragColor;
" + Lighting + @"
void main()
{
    int copy = int(vertexTexCoord.y + 0.5);
    if (copy >= int(instanceTransform[0][1] + 0.5))
    {
        fragColor = vec4(0.0);
        gl_Position = vec4(0.0, 0.0, 0.0, 1.0);
        return;
    }
    int t = (int(instanceTransform[0][0] + 0.5) + copy) * 4;
    ivec2 at = ivec2(t & 1023, t >> 10);
    vec4 r0 = texelFetch(texture1, at, 0);
    vec4 r1 = texelFetch(texture1, at + ivec2(1, 0), 0);
    vec4 r2 = texelFetch(texture1, at + ivec2(2, 0), 0);
    vec4 pay = texelFetch(texture1, at + ivec2(3, 0), 0);
    int rgb = int(pay.x + 0.5);
    int row = int(pay.y + 0.5);
    int vertex = int(vertexTexCoord.x + 0.5);
    vec4 local = vec4(texelFetch(texture0, ivec2(vertex, row), 0).xyz, 1.0);
    vec4 world = vec4(dot(r0, local), dot(r1, local), dot(r2, local), 1.0);
    vec3 tint = vec3(float((rgb >> 16) & 255), float((rgb >> 8) & 255), float(rgb & 255)) / 255.0;
    vec3 c = tint * vertexColor.rgb;
    // The corner that colours a face lights it whole: the face's normal in this pose (baked in
    // the second half of the row), turned towards the camera, as the faces that are drawn face it.
    if (vertexNormal.y > 0.5)
    {
        vec3 f = texelFetch(texture0, ivec2(vertex + textureSize(texture0, 0).x / 2, row), 0).xyz;
        vec3 n = normalize(vec3(dot(r0.xyz, f), dot(r1.xyz, f), dot(r2.xyz, f)));
        if (dot(n, cameraPos - world.xyz) < 0.0) n = -n;
        c = fog(shade(c, n), world.xyz);
    }
    fragColor = vec4(c, pay.z);
    gl_Position = mvp * world;
}
";

    /// <summary>
    /// Blob shadows, drawn through an <see cref="InstanceTexture"/>: a square of side 1 in the x-z
    /// plane per shadow, placed by its one texel (the centre in drawing space and the diameter).
    /// </summary>
    public const string ShadowVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in mat4 instanceTransform;

uniform mat4 mvp;
uniform sampler2D texture1;

out vec3 fragWorld;
out vec2 fragTexCoord;

void main()
{
    int copy = int(vertexTexCoord.y + 0.5);
    if (copy >= int(instanceTransform[0][1] + 0.5))
    {
        fragWorld = vec3(0.0);
        fragTexCoord = vec2(0.0);
        gl_Position = vec4(0.0, 0.0, 0.0, 1.0);
        return;
    }
    int t = int(instanceTransform[0][0] + 0.5) + copy;
    vec4 d = texelFetch(texture1, ivec2(t & 1023, t >> 10), 0);
    vec3 world = vec3(d.x + vertexPosition.x * d.w, d.y, d.z + vertexPosition.z * d.w);
    fragWorld = world;
    fragTexCoord = vertexPosition.xz * 2.0;
    gl_Position = mvp * vec4(world, 1.0);
}
";

    /// <summary>A soft round shadow, dark in the middle: the distance from the centre is the length of uv (1 at the rim).</summary>
    public const string ShadowFragment = @"#version 330
in vec3 fragWorld;
in vec2 fragTexCoord;
out vec4 finalColor;
uniform vec4 shadowColor;
" + Lighting + @"
void main()
{
    float a = 1.0 - smoothstep(0.35, 1.0, length(fragTexCoord));
    finalColor = vec4(fog(shadowColor.rgb, fragWorld), shadowColor.a * a);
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
    /// Flat faces lit whole by the vertex stage (Lambert light and fog at the corner that colours
    /// the face): the men's boxes share their corners between faces, a third of the vertices to
    /// transform, and a pixel only takes its face's colour.
    /// </summary>
    public const string FacetedFragment = @"#version 330
flat in vec4 fragColor;
out vec4 finalColor;
void main()
{
    finalColor = fragColor;
}
";

    /// <summary>
    /// Barriers, flat translucent discs on the ground: uv.x is the distance from the centre (0 to
    /// 1); a light fill with a brighter rim.
    /// </summary>
    public const string DiscFragment = @"#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
" + Lighting + @"
void main()
{
    float r = fragTexCoord.x;
    float a = 0.45 + 0.55 * smoothstep(0.86, 0.95, r) * (1.0 - smoothstep(0.985, 1.0, r));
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
