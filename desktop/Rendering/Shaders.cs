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
    /// What the figures and their stand-ins share: the texels of one figure in <c>texture1</c>. The
    /// chunk's first figure is in the instance matrix's first value and its count in the second;
    /// the vertex's copy in the chunk is in uv.y. A figure's four texels are the rows of its matrix
    /// and its payload (the colour packed as 0xRRGGBB, the pose's row, the opacity, the stand-in's
    /// slot). Copies past the chunk's count have no figure.
    /// </summary>
    private const string FigureTexels = @"
bool figureTexels(out vec4 r0, out vec4 r1, out vec4 r2, out vec4 pay)
{
    r0 = vec4(0.0); r1 = vec4(0.0); r2 = vec4(0.0); pay = vec4(0.0);
    int copy = int(vertexTexCoord.y + 0.5);
    if (copy >= int(instanceTransform[0][1] + 0.5)) return false;
    int t = (int(instanceTransform[0][0] + 0.5) + copy) * 4;
    ivec2 at = ivec2(t & 1023, t >> 10);
    r0 = texelFetch(texture1, at, 0);
    r1 = texelFetch(texture1, at + ivec2(1, 0), 0);
    r2 = texelFetch(texture1, at + ivec2(2, 0), 0);
    pay = texelFetch(texture1, at + ivec2(3, 0), 0);
    return true;
}

vec3 unpackTint(float code)
{
    int rgb = int(code + 0.5);
    return vec3(float((rgb >> 16) & 255), float((rgb >> 8) & 255), float(rgb & 255)) / 255.0;
}
";

    /// <summary>
    /// The figures, drawn through an <see cref="InstanceTexture"/>: each vertex (its number in
    /// uv.x, eight to a part) belongs to the figure of its copy in the chunk (see
    /// <see cref="FigureTexels"/>) and is placed where that figure's baked pose puts it, one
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
" + Lighting + FigureTexels + @"
void main()
{
    vec4 r0, r1, r2, pay;
    if (!figureTexels(r0, r1, r2, pay))
    {
        fragColor = vec4(0.0);
        gl_Position = vec4(0.0, 0.0, 0.0, 1.0);
        return;
    }
    int row = int(pay.y + 0.5);
    int vertex = int(vertexTexCoord.x + 0.5);
    vec4 local = vec4(texelFetch(texture0, ivec2(vertex, row), 0).xyz, 1.0);
    vec4 world = vec4(dot(r0, local), dot(r1, local), dot(r2, local), 1.0);
    vec3 c = unpackTint(pay.x) * vertexColor.rgb;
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
    /// Men far from the camera as stand-ins, drawn through an <see cref="InstanceTexture"/> with the
    /// figures' texels (the payload's fourth value the pose's slot in the atlas): a square facing the
    /// eye per man (its corner in uv.x: bit 0 right, bit 1 up), centred on his middle and as large as
    /// an atlas cell, showing the cell of his pose seen from the side the eye is on (see
    /// <see cref="StandInAtlas"/>), cut to the texels the figure covers in that cell (their bounds in
    /// <c>texture0</c>'s rows below the poses). <c>standIn</c> is (centre height, half size, cell
    /// texels, azimuths), <c>standInHeights</c> (lowest height and step between heights in radians,
    /// heights, the row of the first slot's bounds).
    /// </summary>
    public const string StandInVertex = @"#version 330
in vec2 vertexTexCoord;
in mat4 instanceTransform;

uniform mat4 mvp;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform vec3 cameraPos;
uniform vec3 lightDir;
uniform vec2 fogRange;
uniform int fogOn;
uniform vec4 standIn;
uniform vec4 standInHeights;

// Light, sky and eye turned into the man's own frame, so that a pixel lights the face's normal
// in the pose as it stands; his fog is taken at his middle.
flat out vec3 fragTint;
flat out float fragAlpha;
flat out int fragRow;
flat out ivec2 fragCell;
flat out vec3 fragLight;
flat out vec3 fragUp;
flat out vec3 fragEye;
flat out float fragFog;
out vec2 fragTexel;
" + FigureTexels + @"
void main()
{
    fragTexel = vec2(0.0);
    fragCell = ivec2(0);
    fragTint = vec3(0.0); fragAlpha = 0.0; fragRow = 0;
    fragLight = vec3(0.0); fragUp = vec3(0.0); fragEye = vec3(0.0); fragFog = 0.0;
    gl_Position = vec4(0.0, 0.0, 0.0, 1.0);
    vec4 r0, r1, r2, pay;
    if (!figureTexels(r0, r1, r2, pay)) return;
    // A man shrunk to nothing (growing in, or going) has no side to be seen from: he folds into a point, as the whole figure does.
    vec3 upAxis = vec3(r0.y, r1.y, r2.y);
    float size = length(upAxis);
    if (size < 1e-4) return;
    fragTint = unpackTint(pay.x);
    fragAlpha = pay.z;
    fragRow = int(pay.y + 0.5);

    vec4 middle = vec4(0.0, standIn.x, 0.0, 1.0);
    vec3 centre = vec3(dot(r0, middle), dot(r1, middle), dot(r2, middle));
    vec3 toEye = cameraPos - centre;
    // The eye's direction in the man's own frame (his matrix turns and scales evenly).
    vec3 d = normalize(r0.xyz * toEye.x + r1.xyz * toEye.y + r2.xyz * toEye.z);
    fragEye = d;
    fragLight = (r0.xyz * lightDir.x + r1.xyz * lightDir.y + r2.xyz * lightDir.z) / size;
    fragUp = r1.xyz / size;
    if (fogOn != 0)
    {
        float f = clamp((length(toEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        fragFog = f * f;
    }
    float turns = atan(d.x, d.z) * (1.0 / 6.28318531);
    int azimuths = int(standIn.w + 0.5);
    int a = int(floor(turns * standIn.w));
    a = (a % azimuths + azimuths) % azimuths;
    int heights = int(standInHeights.z + 0.5);
    int e = clamp(int(floor((asin(clamp(d.y, -1.0, 1.0)) - standInHeights.x) / standInHeights.y + 0.5)), 0, heights - 1);
    int cell = int(standIn.z + 0.5);
    int seenFrom = a + e * azimuths;
    int slot = int(pay.w + 0.5);
    fragCell = ivec2(seenFrom * cell, slot * cell);
    vec4 bounds = texelFetch(texture0, ivec2(seenFrom, int(standInHeights.w + 0.5) + slot), 0);

    vec3 view = normalize(toEye);
    vec3 right = normalize(cross(upAxis / size, view));
    vec3 up = cross(view, right);
    int corner = int(vertexTexCoord.x + 0.5);
    vec2 texel = mix(bounds.xy, bounds.zw, vec2(float(corner & 1), float(corner >> 1)));
    vec2 side = texel / standIn.z * 2.0 - 1.0;
    vec3 world = centre + (right * side.x + up * side.y) * (standIn.y * size);
    fragTexel = texel;
    gl_Position = mvp * vec4(world, 1.0);
}
";

    /// <summary>
    /// A stand-in's pixel: the atlas (<c>texture2</c>) names the face seen there by its colouring
    /// corner; the face's normal in the man's pose and the part's shade come from the pose texture
    /// (<c>texture0</c>), and the pixel is lit as the whole figure lights the face (the light in
    /// the man's frame), and fogged as the man is at his middle.
    /// </summary>
    public const string StandInFragment = @"#version 330
flat in vec3 fragTint;
flat in float fragAlpha;
flat in int fragRow;
flat in ivec2 fragCell;
flat in vec3 fragLight;
flat in vec3 fragUp;
flat in vec3 fragEye;
flat in float fragFog;
in vec2 fragTexel;
out vec4 finalColor;
uniform sampler2D texture0;
uniform sampler2D texture2;
uniform vec4 standIn;
uniform vec3 lightColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColor;
void main()
{
    int cell = int(standIn.z + 0.5);
    ivec2 texel = clamp(ivec2(fragTexel), ivec2(0), ivec2(cell - 1));
    int seen = int(texelFetch(texture2, fragCell + texel, 0).r * 255.0 + 0.5);
    if (seen == 0) discard;
    vec4 f = texelFetch(texture0, ivec2(seen - 1 + textureSize(texture0, 0).x / 2, fragRow), 0);
    vec3 n = dot(f.xyz, fragEye) < 0.0 ? -f.xyz : f.xyz;
    float diffuse = max(dot(n, fragLight), 0.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, dot(n, fragUp) * 0.5 + 0.5);
    vec3 c = fragTint * f.w * (ambient + lightColor * diffuse);
    finalColor = vec4(mix(c, fogColor, fragFog), fragAlpha);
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
