namespace Kestrune.Engine.Rendering.Gpu;

/// <summary>GLSL 330 sources of the world's shaders: lit surfaces (plain and instanced) and the sky.</summary>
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
out vec3 fragPos;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    fragNormal = transpose(inverse(mat3(model))) * vertexNormal;
    gl_Position = mvp * model * vec4(vertexPosition, 1.0);
#else
    mat4 model = matModel;
    fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragPos = vec3(model * vec4(vertexPosition, 1.0));
    fragColor = vertexColor;
}
";

    const string SkyFunction = @"
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyBottom;
vec3 skyColor(vec3 d)
{
    if (d.y >= 0.0) return mix(skyHorizon, skyTop, pow(clamp(d.y, 0.0, 1.0), 0.55));
    return mix(skyHorizon, skyBottom, clamp(-d.y * 4.0, 0.0, 1.0));
}
";

    public const string SurfaceFs = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 colDiffuse;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform vec3 camPos;
uniform vec3 fogParams;   // start, end, on
uniform vec3 emission;
uniform vec3 matParams;   // unlit, gloss, double-sided
out vec4 finalColor;
" + SkyFunction + @"
void main()
{
    vec4 base = fragColor * colDiffuse;
    vec3 toCam = camPos - fragPos;
    float dist = length(toCam);
    vec3 V = toCam / max(dist, 1e-4);
    vec3 n = normalize(fragNormal);
    if (matParams.z > 0.5 && dot(n, V) < 0.0) n = -n;
    vec3 L = -sunDir;
    // half-wrapped sun light keeps faces turned away readable in the low-poly look
    float ndl = dot(n, L);
    float diff = max(ndl, 0.0) * 0.85 + (ndl * 0.5 + 0.5) * 0.15;
    vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
    vec3 H = normalize(L + V);
    float spec = pow(max(dot(n, H), 0.0), 40.0) * matParams.y * step(0.0, ndl);
    float rim = pow(1.0 - max(dot(n, V), 0.0), 4.0) * matParams.y * 0.35;
    vec3 lit = base.rgb * (amb + sunColor * diff) + sunColor * spec + ambSky * rim + emission;
    if (matParams.x > 0.5) lit = base.rgb + emission;
    float f = fogParams.z * clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
    finalColor = vec4(mix(lit, skyColor(-V), f), base.a);
}
";

    public const string SkyVs = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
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
    vec3 c = skyColor(d);
    float s = max(dot(d, -sunDir), 0.0);
    c += sunColor * (pow(s, 900.0) * 1.2 + pow(s, 12.0) * 0.12);
    finalColor = vec4(c, 1.0);
}
";
}
