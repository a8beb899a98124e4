namespace Kestrune.Engine.Rendering.Gpu;

/// <summary>
/// GLSL 330 sources of the world's shaders: lit surfaces (plain and instanced) and the sky.
/// Lighting and fog run per vertex: the meshes are faceted (one normal per face), so per-vertex sun and
/// ambient light are exact, and software GL pays per shaded pixel far more than per vertex.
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
uniform vec3 fogParams;   // start, end, on
out vec4 fragColor;
" + SkyFunction + @"
void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    // the cofactor matrix turns normals like the inverse transpose, up to a scale the normalize removes
    vec3 m0 = model[0].xyz, m1 = model[1].xyz, m2 = model[2].xyz;
    vec3 c0 = cross(m1, m2);
    vec3 n = normalize(mat3(c0, cross(m2, m0), cross(m0, m1)) * vertexNormal) * sign(dot(m0, c0));
    gl_Position = mvp * model * vec4(vertexPosition, 1.0);
#else
    mat4 model = matModel;
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    vec3 worldPos = vec3(model * vec4(vertexPosition, 1.0));
    vec4 base = vertexColor * colDiffuse;
    vec3 toCam = camPos - worldPos;
    float dist = length(toCam);
    vec3 V = toCam / max(dist, 1e-4);
    if (matParams.z > 0.5 && dot(n, V) < 0.0) n = -n;
    vec3 lit;
    if (matParams.x > 0.5) lit = base.rgb + emission;
    else
    {
        vec3 L = -sunDir;
        // half-wrapped sun light keeps faces turned away readable in the low-poly look
        float ndl = dot(n, L);
        float diff = max(ndl, 0.0) * 0.85 + (ndl * 0.5 + 0.5) * 0.15;
        vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
        lit = base.rgb * (amb + sunColor * diff) + emission;
        if (matParams.y > 0.0)
        {
            vec3 H = normalize(L + V);
            float specular = pow(max(dot(n, H), 0.0), 40.0) * matParams.y * step(0.0, ndl);
            float rim = pow(1.0 - max(dot(n, V), 0.0), 4.0) * matParams.y * 0.35;
            lit += sunColor * specular + ambSky * rim;
        }
    }
    // Fog per vertex too: the meshes are fine enough (the ground is a grid) that it reads the same, and the
    // fragment stage, where a software rasteriser spends its time, only passes the colour on.
    float f = fogParams.z * clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
    fragColor = vec4(mix(lit, skyColor(-V.y), f), base.a);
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
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }
";

    /// <summary>
    /// The sky: a dome of directions (and a cap round the sun, added on top) drawn after the opaque world at the far
    /// plane, so only empty pixels are shaded, each with a colour worked out at the dome's vertices.
    /// </summary>
    public const string SkyVs = @"#version 330
in vec3 vertexPosition;
uniform mat4 viewProj;
uniform mat3 sunBasis;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform float sunPass;
out vec3 fragColor;
" + SkyFunction + @"
void main()
{
    vec3 d = sunPass > 0.5 ? sunBasis * vertexPosition : vertexPosition;
    vec4 p = viewProj * vec4(d, 0.0);
    gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
    if (sunPass > 0.5)
    {
        // the sun's disc and glow, less their value at the cap's rim so the cap leaves no edge
        float s = dot(d, -sunDir);
        float rim = cos(" + SunCapRadians + @");
        float g = exp((s - 1.0) * 900.0) * 1.2 + (exp((s - 1.0) * 12.0) - exp((rim - 1.0) * 12.0)) * 0.12;
        fragColor = sunColor * max(g, 0.0);
    }
    else fragColor = skyColor(d.y);
}
";

    /// <summary>How far round the sun its glow's cap reaches (radians): past it the glow is below a colour step.</summary>
    public const string SunCapRadians = "1.05";

    public const string SkyFs = @"#version 330
in vec3 fragColor;
out vec4 finalColor;
void main() { finalColor = vec4(fragColor, 1.0); }
";
}
