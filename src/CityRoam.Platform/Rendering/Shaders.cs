namespace CityRoam.Platform.Rendering;

internal static class Shaders
{
    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec3 fragLight;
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
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;
        uniform vec2 mapFlags;
        out vec4 finalColor;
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
        void main()
        {
            // Plain-coloured surfaces skip their texture reads: most of the city is painted, not textured.
            vec4 albedo = abs(mapFlags.x - 1.0) < 0.5 ? texture(texture0, fragUv) * colDiffuse : colDiffuse;
            albedo.rgb *= fragPaint;
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            float lit = ndl > 0.0 ? ndl * (1.0 - 0.8 * shadowAt(ndl)) : 0.0;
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

    // What both vertex programs hand the fragment program, and the helpers they share.
    private const string VertexShared = "\n" + """
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec3 fragLight;
        flat out vec3 fragPaint;
        flat out vec3 fragGlow;
        // The light's projection is orthographic, so its coordinates interpolate exactly across a triangle and
        // need not be worked out again for every pixel.
        vec3 toLight(vec4 world)
        {
            vec4 lp = lightVP * world;
            return lp.xyz / lp.w * 0.5 + 0.5;
        }
        // Merged still meshes (in u and v) and tinted instances (in their matrix's spare row) carry colour and glow
        // as whole 255ths of red, green and blue packed into one number below 2^24.
        vec3 unpack(float bits)
        {
            float v = floor(bits + 0.5);
            float r = floor(v / 65536.0);
            float g = floor((v - r * 65536.0) / 256.0);
            return vec3(r, g, v - r * 65536.0 - g * 256.0) / 255.0;
        }
        """ + "\n";

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform mat4 lightVP;
        uniform vec2 mapFlags;
        """
        + VertexShared + """
        void main()
        {
            bool painted = mapFlags.x > 1.5;
            fragPaint = painted ? unpack(vertexTexCoord.x) : vec3(1.0);
            fragGlow = painted ? unpack(vertexTexCoord.y) : vec3(0.0);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragLight = toLight(world);
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        uniform mat4 lightVP;
        uniform vec2 mapFlags;
        """
        + VertexShared + """
        void main()
        {
            // Tinted instances carry their colour and glow where an affine matrix has its bottom row.
            mat4 model = instanceTransform;
            bool tinted = mapFlags.x > 1.5;
            fragPaint = tinted ? unpack(model[0][3]) : vec3(1.0);
            fragGlow = tinted ? unpack(model[1][3]) : vec3(0.0);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragLight = toLight(world);
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Exact for the axis-aligned normals of boxes under any scale, and far cheaper per vertex than an inverse.
            fragNormal = normalize(mat3(model) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    public static string LitFragment => Fragment;
}
