/*
 * Holds the GLSL text as compile-time string constants that are joined into complete vertex and
 * fragment stages. Both lit vertex stages write the same four outputs, so either one links with
 * the reflective or the matte fragment stage, and those two share one body. The sky function is
 * spliced into that body and into the sky fragment, so its four uniforms exist in both programs
 * and need equal values in each for fog to match the sky. At the horizon that function returns
 * pure fog colour while fogOn is 1, easing back to the gradient by a height of 0.10.
 */
namespace CityDrive.Engine;

/// <summary>GLSL 330 sources: the lit surface shader, the shadow depth pass and the sky.</summary>
internal static class Shaders
{
    // Shared by the sky and the fog so that far surfaces fade into exactly the sky behind them.
    private const string SkyFunction = @"
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 fogColor;
uniform float fogOn;
vec3 skyColor(vec3 dir)
{
    float e = dir.y;
    vec3 above = mix(skyHorizon, skyTop, pow(clamp(e, 0.0, 1.0), 0.55));
    vec3 below = fogColor * mix(1.0, 0.88, clamp(-e * 4.0, 0.0, 1.0));
    vec3 c = e >= 0.0 ? above : below;
    float band = 1.0 - smoothstep(0.0, 0.10, abs(e));
    return mix(c, fogColor, band * fogOn);
}
";

    /// <summary>
    /// Here mvp must already contain the model matrix, because it is applied to the raw vertex.
    /// Normals use their own matrix, since a non-uniform scale in matModel would tilt them. The
    /// shadow position is first pushed along the world normal by normalOffset, so that a surface is
    /// less likely to shadow itself.
    /// </summary>
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightVP;
uniform float normalOffset;
out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;
out vec4 fragLightPos;
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
    fragPosition = world.xyz;
    fragNormal = n;
    fragColor = vertexColor;
    fragLightPos = lightVP * vec4(world.xyz + n * normalOffset, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    // The same surface for many copies of one mesh: the model matrix comes per instance, mvp is view x projection.
    public const string LitInstancedVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform mat4 lightVP;
uniform float normalOffset;
out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;
out vec4 fragLightPos;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    vec3 n = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
    fragPosition = world.xyz;
    fragNormal = n;
    fragColor = vertexColor;
    fragLightPos = lightVP * vec4(world.xyz + n * normalOffset, 1.0);
    gl_Position = mvp * world;
}
";

    /// <summary>
    /// GLSL wants #version before any other statement, so the header is added here and the shared
    /// body carries none. The define has to come before the body, whose #ifdef tests it.
    /// </summary>
    public const string LitFragment = "#version 330\n#define REFLECTIVE\n" + LitFragmentBody;

    // The same surface without the mirror term, for materials that reflect nothing: the result is the same there,
    // and a software rasterizer runs both sides of a branch, so leaving the term out is what saves its cost.
    public const string MatteFragment = "#version 330\n" + LitFragmentBody;

    /// <summary>
    /// Light clip space is mapped from -1..1 to 0..1, and points outside the map count as
    /// unshadowed. If only s00 is lit and f is (0.25, 0.5), lit is 0.75 * 0.5 = 0.375 and shade
    /// 0.625. Shade fades to nothing at the map's border, so shadowFade must be above zero, and
    /// fogEnd must exceed fogStart, for smoothstep to be defined. sunDirection points away from the
    /// sun, hence the negations. Fresnel runs from 0.06 head-on to 1 at grazing angles: a shine of
    /// 0.5 mirrors 3% to 50%.
    /// </summary>
    private const string LitFragmentBody = @"
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragLightPos;
uniform vec4 colDiffuse;
uniform vec4 emission;
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform float ambientGround;
uniform vec3 cameraPosition;
uniform float fogStart;
uniform float fogEnd;
uniform sampler2D shadowMap;
uniform float shadowsOn;
uniform float shadowStrength;
uniform float shadowTexel;
uniform float shadowFade;
uniform float reflectionsOn;
out vec4 finalColor;
" + SkyFunction + @"
// What a shiny surface mirrors: the sky gradient above the horizon, dark ground below it.
vec3 environment(vec3 r)
{
    if (r.y >= 0.0) return skyColor(r);
    return mix(fogColor * 0.55, vec3(0.16, 0.17, 0.19), clamp(-r.y * 3.0, 0.0, 1.0));
}
float shadowAt(vec3 n)
{
    vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
    float bias = 0.00025;
    // Four neighbouring texels blended by position: hard shadows with smooth rather than stepped edges.
    vec2 t = p.xy / shadowTexel - 0.5;
    vec2 f = fract(t);
    vec2 c = (floor(t) + 0.5) * shadowTexel;
    float z = p.z - bias;
    float s00 = z > texture(shadowMap, c).r ? 0.0 : 1.0;
    float s10 = z > texture(shadowMap, c + vec2(shadowTexel, 0.0)).r ? 0.0 : 1.0;
    float s01 = z > texture(shadowMap, c + vec2(0.0, shadowTexel)).r ? 0.0 : 1.0;
    float s11 = z > texture(shadowMap, c + vec2(shadowTexel)).r ? 0.0 : 1.0;
    float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
    float shade = 1.0 - lit;
    vec2 edge = min(p.xy, 1.0 - p.xy);
    return shade * smoothstep(0.0, shadowFade, min(edge.x, edge.y));
}
void main()
{
    vec4 base = fragColor * colDiffuse;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float sunAmount = max(dot(n, -sunDirection), 0.0);
    float shade = (shadowsOn > 0.5 && sunAmount > 0.0) ? shadowAt(n) * shadowStrength : 0.0;
    vec3 ambient = ambientColor * mix(ambientGround, 1.0, n.y * 0.5 + 0.5);
    vec3 light = ambient + sunColor * sunAmount * (1.0 - shade);
    vec3 color = base.rgb * light + emission.rgb;
    vec3 toFrag = fragPosition - cameraPosition;
    float dist = length(toFrag);
    // The emission's alpha carries the material's reflectivity; Fresnel makes grazing views mirror more.
#ifdef REFLECTIVE
    float shine = emission.a * reflectionsOn;
    if (shine > 0.0)
    {
        vec3 v = -toFrag / max(dist, 1e-4);
        vec3 r = reflect(-v, n);
        float fresnel = 0.06 + 0.94 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
        color = mix(color, environment(r), clamp(shine * fresnel, 0.0, 1.0));
        float glint = pow(max(dot(r, -sunDirection), 0.0), 80.0);
        color += sunColor * glint * shine * (1.0 - shade);
    }
#endif
    // Near pixels (most of the screen) skip the sky colour altogether.
    if (fogOn > 0.5 && dist > fogStart)
        color = mix(color, skyColor(toFrag / dist), smoothstep(fogStart, fogEnd, dist));
    finalColor = vec4(color, base.a);
}
";

    /// <summary>
    /// The sky uses this stage too, so a change made for shadows also changes how the sky quad is
    /// placed.
    /// </summary>
    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// The product applies right to left: the instance matrix places the vertex first, so mvp must
    /// not contain a model matrix here.
    /// </summary>
    public const string DepthInstancedVertex = @"#version 330
in vec3 vertexPosition;
in mat4 instanceTransform;
uniform mat4 mvp;
void main()
{
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// The colour is a constant; depth comes from the rasterizer, as gl_FragDepth is not written.
    /// </summary>
    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main()
{
    finalColor = vec4(1.0);
}
";

    // The sky is a plain transformed quad: the same vertex stage as the depth pass.
    public const string SkyVertex = DepthVertex;

    /// <summary>
    /// The view ray comes from the pixel's position alone, not from the quad's vertices, so
    /// resolution must be the size in pixels of the target being drawn. The middle pixel looks
    /// along camForward. With tanHalfFov 0.5 and aspect 2, the right edge adds one whole camRight,
    /// a ray 45 degrees off centre if the camera vectors are unit length and perpendicular.
    /// </summary>
    public const string SkyFragment = @"#version 330
uniform vec2 resolution;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform float tanHalfFov;
uniform float aspect;
out vec4 finalColor;
" + SkyFunction + @"
void main()
{
    vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
    vec3 dir = normalize(camForward + camRight * ndc.x * tanHalfFov * aspect + camUp * ndc.y * tanHalfFov);
    finalColor = vec4(skyColor(dir), 1.0);
}
";
}
