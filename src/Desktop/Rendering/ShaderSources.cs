namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Instanced shaders read the per-instance colour from the bottom row of the
/// instance matrix (free in an affine transform; <see cref="InstanceBatch"/> packs it) and restore that row.
/// </summary>
internal static class ShaderSources
{
    private const string Unpack = @"
    mat4 m = instanceTransform;
    vec4 packedColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
";

    public const string LitInstancedVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragWorld;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{" + Unpack + @"
    vec4 wp = m * vec4(vertexPosition, 1.0);
    // Inverse-transpose of scale x rotation without inverting: divide by the squared axis scales.
    vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
    fragNormal = mat3(m) * (vertexNormal / max(s2, vec3(1e-8)));
    fragWorld = wp.xyz;
    fragColor = packedColor;
    gl_Position = mvp * wp;
}";

    /// <summary>
    /// The ground: its colour times the light that does not depend on the eye comes baked in a
    /// texture (see TerrainMesh), so a fragment is one fetch and a blend. The highlight, the rim and
    /// the fog are worked out per vertex with the same terms as shade(); the ground is smooth and
    /// covers most of the screen, which is where a software rasteriser feels per-pixel work most.
    /// </summary>
    public static string TerrainVertex => TerrainVertexWith(perVertexColor: false);

    /// <summary>
    /// The finest level has a vertex on every sample, so it carries the baked light in its vertex
    /// colours and spares every fragment the fetch; coarser levels fetch per fragment.
    /// </summary>
    public static string TerrainVertexPerSample => TerrainVertexWith(perVertexColor: true);

    private static string TerrainVertexWith(bool perVertexColor) => @"#version 330
" + (perVertexColor ? "#define PER_VERTEX_COLOR\n" : "") + @"
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform float fogDensity;
uniform vec3 viewPos;
out vec2 fragTexCoord;
out vec3 fragAdded;
out float fragFog;
#ifdef PER_VERTEX_COLOR
in vec4 vertexColor;
uniform float lightScale;
out vec3 fragLit;
#endif
" + EyeTerms + @"
void main()
{
    vec3 n = normalize(vertexNormal);
    vec3 l = -normalize(lightDir);
    vec3 v = normalize(viewPos - vertexPosition);
    fragAdded = lightColor * highlightOf(n, l, v, max(dot(n, l), 0.0)) + vec3(rimOf(n, v));
    fragFog = fogOf(fogDensity * length(viewPos - vertexPosition));
    fragTexCoord = vertexTexCoord;
#ifdef PER_VERTEX_COLOR
    fragLit = vertexColor.rgb * lightScale;
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string TerrainFragmentPerSample = @"#version 330
in vec3 fragLit;
in vec3 fragAdded;
in float fragFog;
uniform vec3 fogColor;
out vec4 finalColor;
void main()
{
    finalColor = vec4(mix(fogColor, fragLit + fragAdded, fragFog), 1.0);
}";

    public const string TerrainFragment = @"#version 330
in vec2 fragTexCoord;
in vec3 fragAdded;
in float fragFog;
uniform sampler2D texture0;
uniform float lightScale;
uniform vec3 fogColor;
out vec4 finalColor;
void main()
{
    vec3 lit = texture(texture0, fragTexCoord).rgb * lightScale + fragAdded;
    finalColor = vec4(mix(fogColor, lit, fragFog), 1.0);
}";

    // The light's terms that depend on the eye, and fog, shared by the shapes and the ground (which
    // bakes the rest). Whole powers by multiplication: pow() is an exp2 of a log2, dear on a software
    // rasteriser.
    private const string EyeTerms = @"
float highlightOf(vec3 n, vec3 l, vec3 v, float diffuse)
{
    vec3 h = normalize(l + v);
    float nh = max(dot(n, h), 0.0);
    float nh4 = nh * nh; nh4 *= nh4;
    float nh8 = nh4 * nh4;
    return nh8 * nh8 * nh8 * nh4 * 0.18 * diffuse;
}
float rimOf(vec3 n, vec3 v)
{
    float edge = 1.0 - max(dot(n, v), 0.0);
    return edge * edge * edge * 0.10;
}
float fogOf(float fd) { return clamp(exp(-fd * fd), 0.0, 1.0); }
";

    private const string Lighting = EyeTerms + @"
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;
// Lambert light with a sky/ground ambient, a faint highlight and rim, then fog; emissive mixes towards the bare colour.
vec3 shade(vec3 base, float emissive, vec3 n, vec3 world)
{
    vec3 l = -normalize(lightDir);
    vec3 v = normalize(viewPos - world);
    float nl = dot(n, l);
    float diffuse = max(nl, 0.0);
    float wrap = max(nl * 0.5 + 0.5, 0.0);
    vec3 ambient = ambientColor * mix(0.62, 1.08, n.y * 0.5 + 0.5);
    vec3 lit = base * (ambient + lightColor * (diffuse * 0.85 + wrap * 0.15)) + lightColor * highlightOf(n, l, v, diffuse) + vec3(rimOf(n, v));
    lit = mix(lit, base, clamp(emissive, 0.0, 1.0));
    return mix(fogColor, lit, fogOf(fogDensity * length(viewPos - world)));
}
";

    public const string LitFragment = @"#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec4 fragColor;
out vec4 finalColor;
" + Lighting + @"
void main()
{
    finalColor = vec4(shade(fragColor.rgb, fragColor.a, normalize(fragNormal), fragWorld), 1.0);
}";

    /// <summary>
    /// Small spheres as camera-facing quads shaded as balls: four vertices instead of dozens, which is
    /// what keeps a big swarm fast on a software rasteriser.
    /// </summary>
    public const string SphereImpostorVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragCorner;
out vec3 fragWorld;
out vec4 fragColor;
void main()
{
    fragCorner = vertexTexCoord;
    fragWorld = vertexPosition;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>Quads already in world space (see QuadBuffer), for the unlit fragment shader.</summary>
    public const string FlatQuadVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec3 fragWorld;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragWorld = vertexPosition;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string SphereImpostorFragment = @"#version 330
in vec2 fragCorner;
in vec3 fragWorld;
in vec4 fragColor;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
out vec4 finalColor;
" + Lighting + @"
void main()
{
    float d2 = dot(fragCorner, fragCorner);
    if (d2 > 1.0) discard;
    vec3 n = camRight * fragCorner.x + camUp * fragCorner.y - camForward * sqrt(1.0 - d2);
    finalColor = vec4(shade(fragColor.rgb, fragColor.a, n, fragWorld), 1.0);
}";

    public const string FlatInstancedVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragWorld;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{" + Unpack + @"
    vec4 wp = m * vec4(vertexPosition, 1.0);
    fragWorld = wp.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = packedColor * vertexColor;
    gl_Position = mvp * wp;
}";

    /// <summary>Unlit, translucent, textured (white by default), fogged.</summary>
    public const string FlatFragment = @"#version 330
in vec3 fragWorld;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    if (c.a < 0.004) discard;
    float fd = fogDensity * length(viewPos - fragWorld);
    float fog = clamp(exp(-fd * fd), 0.0, 1.0);
    finalColor = vec4(mix(fogColor, c.rgb, fog), c.a);
}";

    /// <summary>
    /// Round and soft-edged from a plain quad (blob shadows and particles), fogged. Untextured: they
    /// only ever used the white texture, and a texture fetch is among the dearest steps of a
    /// software rasteriser's fragment, paid over every overlapping shadow of a swarm.
    /// </summary>
    public const string SoftFragment = @"#version 330
in vec3 fragWorld;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;
out vec4 finalColor;
void main()
{
    vec4 c = fragColor;
    float r = length(fragTexCoord * 2.0 - 1.0);
    c.a *= 1.0 - smoothstep(0.35, 1.0, r);
    if (c.a < 0.004) discard;
    float fd = fogDensity * length(viewPos - fragWorld);
    float fog = clamp(exp(-fd * fd), 0.0, 1.0);
    finalColor = vec4(mix(fogColor, c.rgb, fog), c.a);
}";
}
