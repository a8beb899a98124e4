namespace Kestrune.Engine.Rendering.Gpu;

/// <summary>
/// GLSL 330 sources of the world's shaders: lit surfaces (plain and instanced) and the sky.
/// Lighting runs per vertex: the meshes are faceted (one normal per face), so per-vertex sun and
/// ambient light are exact and far cheaper on software GL; only the fog runs per fragment.
/// </summary>
internal static class Shaders
{
    public const string SurfaceVs = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform vec3 camPos;
uniform vec3 emission;
uniform vec3 matParams;   // unlit, gloss, double-sided
out vec3 fragLit;
out vec3 fragToCam;
out float fragAlpha;
void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    vec3 n = normalize(transpose(inverse(mat3(model))) * vertexNormal);
    gl_Position = mvp * model * vec4(vertexPosition, 1.0);
#else
    mat4 model = matModel;
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    vec3 worldPos = vec3(model * vec4(vertexPosition, 1.0));
    vec4 base = vertexColor * colDiffuse;
    vec3 toCam = camPos - worldPos;
    vec3 V = normalize(toCam);
    if (matParams.z > 0.5 && dot(n, V) < 0.0) n = -n;
    vec3 L = -sunDir;
    // half-wrapped sun light keeps faces turned away readable in the low-poly look
    float ndl = dot(n, L);
    float diff = max(ndl, 0.0) * 0.85 + (ndl * 0.5 + 0.5) * 0.15;
    vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
    vec3 H = normalize(L + V);
    float specular = pow(max(dot(n, H), 0.0), 40.0) * matParams.y * step(0.0, ndl);
    float rim = pow(1.0 - max(dot(n, V), 0.0), 4.0) * matParams.y * 0.35;
    vec3 lit = base.rgb * (amb + sunColor * diff) + sunColor * specular + ambSky * rim + emission;
    if (matParams.x > 0.5) lit = base.rgb + emission;
    fragLit = lit;
    fragToCam = toCam;
    fragAlpha = base.a;
}
";

    const string SkyFunction = @"
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyBottom;
vec3 skyColor(float y)
{
    if (y >= 0.0) return mix(skyHorizon, skyTop, sqrt(clamp(y, 0.0, 1.0)));
    return mix(skyHorizon, skyBottom, clamp(-y * 4.0, 0.0, 1.0));
}
";

    public const string SurfaceFs = @"#version 330
in vec3 fragLit;
in vec3 fragToCam;
in float fragAlpha;
uniform vec3 fogParams;   // start, end, on
out vec4 finalColor;
" + SkyFunction + @"
void main()
{
    float dist = length(fragToCam);
    float f = fogParams.z * clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
    finalColor = vec4(mix(fragLit, skyColor(-fragToCam.y / max(dist, 1e-4)), f), fragAlpha);
}
";

    /// <summary>A full-screen quad at the far plane: drawn after the opaque world, it shades only the empty pixels.</summary>
    public const string SkyVs = @"#version 330
in vec3 vertexPosition;
void main() { gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0); }
";

    public const string SkyFs = @"#version 330
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camFwd;
uniform vec4 viewParams;  // framebuffer width, height, tan(fov/2) * aspect, tan(fov/2)
uniform vec3 sunDir;
uniform vec3 sunColor;
out vec4 finalColor;
" + SkyFunction + @"
void main()
{
    vec2 ndc = gl_FragCoord.xy / viewParams.xy * 2.0 - 1.0;
    vec3 d = normalize(camFwd + camRight * ndc.x * viewParams.z + camUp * ndc.y * viewParams.w);
    vec3 c = skyColor(d.y);
    float s = max(dot(d, -sunDir), 0.0);
    c += sunColor * (exp((s - 1.0) * 900.0) * 1.2 + exp((s - 1.0) * 12.0) * 0.12);
    finalColor = vec4(c, 1.0);
}
";
}
