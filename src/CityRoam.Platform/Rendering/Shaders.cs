/*
 * Composes the GLSL source text of the lit programs; compiling and binding it is left to the
 * caller. Vertex and Fragment put a header before a body, and the symbol defined in that header
 * switches the #ifdef blocks, so a few bodies yield every variant. On the GPU a vertex body works
 * out world position, normal and paint and passes them to the shared hand function, which writes
 * the outputs that the fragment body reads. Both stages must therefore be requested for the same
 * LitProgram, or a fragment input may have no vertex output behind it.
 */
namespace CityRoam.Platform.Rendering;

/// <summary>The lit programs the 3D view chooses between for a pass.</summary>
public enum LitProgram
{
    /// <summary>Light, shadow map and fog worked out for every pixel.</summary>
    Shadowed,

    /// <summary>The same without the shadow map: no light coordinates to interpolate, no shadow test.</summary>
    Shadowless,

    /// <summary>Light worked out for every vertex, fog and texture for every pixel; no shadows.</summary>
    VertexLit,

    /// <summary>Raylib's default program, standing in when ours did not compile: flat colours, no light or fog.</summary>
    StandIn,
}

/// <summary>
/// Uniforms steer the branches. A mapFlags.x near 1 samples texture0, above 1.5 it means packed
/// paint, and at 0 colDiffuse stands alone; mapFlags.y above 0.5 samples the emission map, and
/// packed glow is then left out. Linear fog runs from fogParams.z to fogParams.w: with 100 and 300,
/// a distance of 150 gives (150 - 100) / 200 = 0.25 of the fog colour. With fogParams.y at 1,
/// fogParams.z acts as a density instead. A fully shadowed pixel keeps a fifth of its directional
/// light, and the depth bias is 0.003 at ndl 0.25 but never below 0.0015.
/// </summary>
internal static class Shaders
{
    // Per-pixel light; SHADOWS adds the shadow map's test.
    private const string PixelLitFragment = """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        // Every vertex of a painted part or a tinted instance carries the same colour, so nothing varies across a
        // triangle: flat, the rasteriser does not interpolate six more values for every pixel.
        flat in vec3 fragPaint;
        flat in vec3 fragGlow;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec4 colDiffuse;
        uniform vec4 emissionColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        uniform float unlit;
        uniform vec2 mapFlags;
        out vec4 finalColor;
        #ifdef SHADOWS
        in vec3 fragLight;
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;
        float occluded(vec2 uv, float z)
        {
            return z > texture(shadowMap, uv).r ? 1.0 : 0.0;
        }
        float shadowAt(float ndl)
        {
            if (shadowParams.x < 0.5)
                return 0.0;
            vec3 c = fragLight;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0)
                return 0.0;
            float z = c.z - max(0.004 * (1.0 - ndl), 0.0015);
            float t = shadowParams.y;
            // The filter is the same for the whole frame, so these branches cost the rasteriser nothing per pixel.
            if (shadowParams.z < 0.5)
                return occluded(c.xy, z);
            if (shadowParams.z < 1.5)
            {
                float h = 0.5 * t;
                return 0.25 * (occluded(c.xy + vec2(-h, -h), z) + occluded(c.xy + vec2(h, -h), z)
                    + occluded(c.xy + vec2(-h, h), z) + occluded(c.xy + vec2(h, h), z));
            }
            float sum = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    sum += occluded(c.xy + vec2(x, y) * t, z);
            return sum / 9.0;
        }
        #endif
        void main()
        {
            // Plain-coloured surfaces skip their texture reads: most of the city is painted, not textured.
            vec4 albedo = abs(mapFlags.x - 1.0) < 0.5 ? texture(texture0, fragUv) * colDiffuse : colDiffuse;
            albedo.rgb *= fragPaint;
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
        #ifdef SHADOWS
            float lit = ndl > 0.0 ? ndl * (1.0 - 0.8 * shadowAt(ndl)) : 0.0;
        #else
            float lit = ndl;
        #endif
            vec3 rgb = unlit > 0.5 ? albedo.rgb : albedo.rgb * (ambient + lightColor * lit);
            rgb += mapFlags.y > 0.5 ? emissionColor.rgb * texture(emissionMap, fragUv).rgb : emissionColor.rgb + fragGlow;
            if (fogParams.x > 0.5 && unlit < 0.5)
            {
                float d = length(viewPos - fragPos);
                float f = fogParams.y < 0.5 ? clamp((d - fogParams.z) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0) : 1.0 - exp(-fogParams.z * d);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    // The light comes lit from the vertices; a pixel only reads its texture (if it has one) and mixes in the fog.
    private const string VertexLitFragment = """
        in vec2 fragUv;
        in vec3 fragBase;
        in float fragFog;
        flat in vec3 fragAdd;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec4 colDiffuse;
        uniform vec4 emissionColor;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        uniform vec2 mapFlags;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = abs(mapFlags.x - 1.0) < 0.5 ? texture(texture0, fragUv) : vec4(1.0);
            vec3 rgb = fragBase * tex.rgb;
            rgb += mapFlags.y > 0.5 ? emissionColor.rgb * texture(emissionMap, fragUv).rgb : fragAdd;
            float f = fogParams.y < 0.5 ? clamp(fragFog, 0.0, 1.0) : 1.0 - exp(-fogParams.z * fragFog);
            finalColor = vec4(mix(rgb, fogColor, f), colDiffuse.a * tex.a);
        }
        """;

    // What every vertex program hands the fragment program, and the helpers they share.
    private const string VertexShared = "\n" + """
        uniform vec4 uvTransform;
        uniform vec2 mapFlags;
        out vec2 fragUv;
        #ifdef VERTEX_LIGHT
        uniform vec4 colDiffuse;
        uniform vec4 emissionColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec4 fogParams;
        uniform float unlit;
        out vec3 fragBase;
        out float fragFog;
        flat out vec3 fragAdd;
        #else
        out vec3 fragPos;
        out vec3 fragNormal;
        flat out vec3 fragPaint;
        flat out vec3 fragGlow;
        #endif
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec3 fragLight;
        #endif
        // Merged still meshes (in u and v) and tinted instances (in their matrix's spare row) carry colour and glow
        // as whole 255ths of red, green and blue packed into one number below 2^24.
        vec3 unpack(float bits)
        {
            float v = floor(bits + 0.5);
            float r = floor(v / 65536.0);
            float g = floor((v - r * 65536.0) / 256.0);
            return vec3(r, g, v - r * 65536.0 - g * 256.0) / 255.0;
        }
        // The outputs of one vertex, from its world position and normal, its packed paint and its place on screen.
        void hand(vec4 world, vec3 normal, vec3 paint, vec3 glow, vec4 clip)
        {
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #ifdef VERTEX_LIGHT
            // A directional light is the same across a flat face, so lighting the corners of the city's boxes is
            // exact. Fog by depth along the view (not distance from the eye) is linear across a triangle, so it
            // interpolates exactly too, even over the ground's and roads' long triangles; the pixel only clamps it.
            float ndl = max(dot(normal, -lightDir), 0.0);
            bool plain = unlit > 0.5;
            fragBase = colDiffuse.rgb * paint * (plain ? vec3(1.0) : ambient + lightColor * ndl);
            fragAdd = emissionColor.rgb + glow;
            float depth = dot(world.xyz - viewPos, viewDir);
            float span = max(fogParams.w - fogParams.z, 0.001);
            fragFog = fogParams.x < 0.5 || plain ? 0.0 : fogParams.y < 0.5 ? (depth - fogParams.z) / span : depth;
        #else
            fragPos = world.xyz;
            fragNormal = normal;
            fragPaint = paint;
            fragGlow = glow;
        #endif
        #ifdef SHADOWS
            // The light's projection is orthographic, so its coordinates interpolate exactly across a triangle and
            // need not be worked out again for every pixel.
            vec4 lp = lightVP * world;
            fragLight = lp.xyz / lp.w * 0.5 + 0.5;
        #endif
            gl_Position = clip;
        }
        """ + "\n";

    /// <summary>
    /// Vertex body for single draws, where mvp already includes the model matrix and so takes the
    /// local position. For painted meshes the texture coordinates hold two packed colours, which
    /// must match the packing in StaticBatching. Red 255, green 128, blue 0 is stored as 255 *
    /// 65536 + 128 * 256 = 16744448; unpack takes floor(16744448 / 65536) = 255, then floor(32768 /
    /// 256) = 128, then 0 left over. The fragUv derived from such coordinates is meaningless, which
    /// does no harm as long as neither map is sampled for a painted mesh.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """
        + VertexShared + """
        void main()
        {
            bool painted = mapFlags.x > 1.5;
            vec3 paint = painted ? unpack(vertexTexCoord.x) : vec3(1.0);
            vec3 glow = painted ? unpack(vertexTexCoord.y) : vec3(0.0);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            hand(world, normalize(mat3(matNormal) * vertexNormal), paint, glow, mvp * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// Vertex body for instanced draws. Here mvp is applied to the world position, so it must not
    /// contain the instance's own transform. GLSL indexes columns first, so model[0][3] and
    /// model[1][3] are the first two entries of the bottom row. They are read before the row is
    /// reset to 0, 0, 0, 1; left in place, packed numbers in the millions would end up in world.w
    /// and ruin the projection. Normals use the model matrix itself, so meshes with slanted normals
    /// need an even scale: a 45 degree normal scaled 2 by 1 turns to (0.89, 0.45), while the scaled
    /// face points along (0.45, 0.89).
    /// </summary>
    private const string InstancedVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """
        + VertexShared + """
        void main()
        {
            // Tinted instances carry their colour and glow where an affine matrix has its bottom row.
            mat4 model = instanceTransform;
            bool tinted = mapFlags.x > 1.5;
            vec3 paint = tinted ? unpack(model[0][3]) : vec3(1.0);
            vec3 glow = tinted ? unpack(model[1][3]) : vec3(0.0);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Exact for the axis-aligned normals of boxes under any scale, and far cheaper per vertex than an inverse.
            hand(world, normalize(mat3(model) * vertexNormal), paint, glow, mvp * world);
        }
        """;

    /// <summary>
    /// GLSL wants the #version line ahead of all other code, so the header leads the source, and
    /// its closing line break keeps the body's first line out of the #define. Shadowless and
    /// StandIn share the bare header, so asking for StandIn yields the Shadowless sources instead
    /// of an exception. VertexLit gets no SHADOWS symbol because its fragment body has no shadow
    /// test; its vertices write a fragFog of 0 for unlit or fogless draws, which gives no fog in
    /// the linear and the exponential mode alike.
    /// </summary>
    private static string Header(LitProgram program) => program switch
    {
        LitProgram.Shadowed => "#version 330\n#define SHADOWS\n",
        LitProgram.VertexLit => "#version 330\n#define VERTEX_LIGHT\n",
        _ => "#version 330\n",
    };

    /// <summary>The vertex program of a lit program, for plain draws or instanced ones.</summary>
    public static string Vertex(LitProgram program, bool instanced) =>
        Header(program) + (instanced ? InstancedVertexBody : LitVertexBody);

    /// <summary>The fragment program of a lit program.</summary>
    public static string Fragment(LitProgram program) =>
        Header(program) + (program == LitProgram.VertexLit ? VertexLitFragment : PixelLitFragment);

    /// <summary>
    /// The shadowed vertex source for single draws, to be linked with LitFragment. The text is
    /// joined again on each read, so keep the result rather than reading it per frame.
    /// </summary>
    public static string LitVertex => Vertex(LitProgram.Shadowed, false);

    /// <summary>
    /// Links with the same LitFragment as LitVertex does, since both bodies write their outputs
    /// through hand; it needs an instanceTransform attribute for each instance.
    /// </summary>
    public static string InstancedVertex => Vertex(LitProgram.Shadowed, true);

    /// <summary>
    /// Expects fragLight from its vertex stage, so it pairs with the two shadowed vertex sources
    /// above. With shadowParams.x below 0.5 the shadow test returns 0 at once and the surface is
    /// fully lit.
    /// </summary>
    public static string LitFragment => Fragment(LitProgram.Shadowed);
}
