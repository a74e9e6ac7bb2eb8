using Korvanta.Engine;
using Raylib_cs;
using EColor = Korvanta.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Korvanta.Desktop;

/// <summary>
/// Draws a scene: every active <see cref="MeshRenderer"/> with one lit shader (opaque first, then
/// transparent ones farthest first), the <see cref="TextMesh"/> labels, and the user interface on
/// top in the engine's drawing order.
/// <para>
/// Our world is left-handed (x right, y up, z forward); the graphics library is right-handed. Every
/// matrix is conjugated with the mirror F = scale(1, 1, −1): model F·W·F, view F·V·F. The
/// primitives are symmetric under F, so they look the same, and the two mirrors cancel in the
/// winding, so back faces are culled as usual; +x of a camera looking along +z is on the right.
/// </para>
/// </summary>
sealed unsafe class Renderer : IDisposable
{
    // Instanced: the model matrix is a per-instance attribute. Its bottom row, always (0, 0, 0, 1)
    // for our affine transforms, carries the instance's look instead: the colour's red, green and
    // blue as one whole number (r·65536 + g·256 + b, exact in a float), its alpha, the emission
    // and the specular strength.
    // Both vertex shaders: the instance's look out of the matrix's bottom row, the matrix made affine
    // again, and the vertex in the world.
    const string UnpackInstance = """
        mat4 m = instanceTransform;
            uint rgb = uint(m[0][3] + 0.5);
            fragColor = vec4(float((rgb >> 16u) & 255u), float((rgb >> 8u) & 255u), float(rgb & 255u), 0.0) / 255.0;
            fragColor.a = m[1][3];
            fragLook = vec2(m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
        """;

    const string VertexShader = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out vec2 fragLook;
        void main()
        {
            {{UnpackInstance}}
            // the normal matrix is the inverse transpose; its cofactor matrix (columns: cross products
            // of the model's axes) points the same way once the determinant's sign is applied
            vec3 a = m[0].xyz, b = m[1].xyz, c = m[2].xyz;
            vec3 bc = cross(b, c);
            vec3 n = mat3(bc, cross(c, a), cross(a, b)) * vertexNormal;
            fragNormal = normalize(dot(a, bc) < 0.0 ? -n : n);
            gl_Position = mvp * world;
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in vec2 fragLook;
        uniform vec3 ambient;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 viewPos;
        uniform float faceSign;
        out vec4 finalColor;
        void main()
        {
            float emission = fragLook.x, specular = fragLook.y;
            vec3 n = normalize(fragNormal);
            // seen from behind (a plane from below; every face of a mirrored object): the normal turns
            if (!gl_FrontFacing) n = -n;
            n *= faceSign;
            vec3 l = -lightDir; // normalised once for the frame
            float diffuse = max(dot(n, l), 0.0);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            // the highlight's power of 48 by squaring: a few products where a power is a logarithm and an exponential
            float s1 = max(dot(n, h), 0.0), s2 = s1 * s1, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
            float shine = diffuse > 0.0 ? s16 * s16 * s16 * specular : 0.0;
            vec3 lit = fragColor.rgb * (ambient + diffuse * lightColor) + shine * lightColor;
            finalColor = vec4(mix(lit, fragColor.rgb, clamp(emission, 0.0, 1.0)), fragColor.a);
        }
        """;

    // Spheres (and the stretched ones the shots are) are ray-cast inside an icosahedron round
    // them: twenty triangles an instance instead of hundreds, the exact outline and normal at any
    // size, and the surface's own depth. The light is the lit shader's.
    // What both sphere vertex shaders hand the fragment shader.
    const string SphereOutputs = """
        out vec3 fragPosition;
        flat out vec4 fragColor;
        flat out vec2 fragLook;
        flat out vec3 fragCentre;
        flat out mat3 fragToLocal;
        """;

    const string SphereVertexShader = $$"""
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        {{SphereOutputs}}
        void main()
        {
            {{UnpackInstance}}
            fragCentre = m[3].xyz;
            fragToLocal = inverse(mat3(m));
            gl_Position = mvp * world;
        }
        """;

    // The same ray-cast spheres on two triangles: a quad facing the camera, stretched along the
    // sphere's longest axis (a shot's flight) and as wide as the sphere across it, standing just in
    // front of the sphere. Every ray from the eye crosses the quad before it meets the sphere, and
    // seen from the eye the sphere's outline lies inside the quad, so the fragment shader and the
    // depth hint are the same.
    const string SphereQuadVertexShader = $$"""
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform float orthographic;
        {{SphereOutputs}}
        void main()
        {
            {{UnpackInstance}}
            vec3 c = m[3].xyz;
            mat3 a = mat3(m);
            fragCentre = c;
            fragToLocal = inverse(a);
            vec3 n = orthographic > 0.5 ? viewDir : normalize(c - viewPos);
            vec3 axis = a[0];
            if (dot(a[1], a[1]) > dot(axis, axis)) axis = a[1];
            if (dot(a[2], a[2]) > dot(axis, axis)) axis = a[2];
            vec3 u = axis - dot(axis, n) * n;
            if (dot(u, u) < 1e-12 * dot(axis, axis)) u = abs(n.y) < 0.9 ? cross(n, vec3(0.0, 1.0, 0.0)) : cross(n, vec3(1.0, 0.0, 0.0));
            u = normalize(u);
            vec3 w = cross(n, u);
            // how far the sphere reaches along a direction: half the length of the direction through the transposed axes
            mat3 at = transpose(a);
            vec3 p = c - n * (0.5 * length(at * n)) + u * (vertexPosition.x * 0.5 * length(at * u)) + w * (vertexPosition.y * 0.5 * length(at * w));
            fragPosition = p;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>The ray-cast surface's own depth, where the sphere fragment shader writes it.</summary>
    const string SurfaceDepth = "gl_FragDepth = clamp(0.5 + 0.5 * clip.z / clip.w, 0.0, 1.0);";

    const string SphereFragmentShader = $$"""
        #version 330
        in vec3 fragPosition;
        flat in vec4 fragColor;
        flat in vec2 fragLook;
        flat in vec3 fragCentre;
        flat in mat3 fragToLocal;
        uniform mat4 mvp;
        uniform vec3 ambient;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform float orthographic;
        out vec4 finalColor;
        void main()
        {
            // the ray through this pixel, in the sphere's own space, where it is the ball of radius 0.5
            vec3 from = orthographic > 0.5 ? fragPosition - viewDir * 1000.0 : viewPos;
            vec3 dir = orthographic > 0.5 ? viewDir : normalize(fragPosition - viewPos);
            vec3 o = fragToLocal * (from - fragCentre), d = fragToLocal * dir;
            float a = dot(d, d), b = dot(o, d), c = dot(o, o) - 0.25;
            float disc = b * b - a * c;
            if (disc < 0.0) discard;
            float t = (-b - sqrt(disc)) / a;
            if (t < 0.0) discard;
            vec3 hit = from + dir * t;
            vec4 clip = mvp * vec4(hit, 1.0);
            {{SurfaceDepth}}
            // the normal is the local one through the inverse transpose
            vec3 n = normalize(transpose(fragToLocal) * (o + d * t));
            float emission = fragLook.x, specular = fragLook.y;
            vec3 l = -lightDir; // normalised once for the frame
            float diffuse = max(dot(n, l), 0.0);
            vec3 v = normalize(viewPos - hit);
            vec3 h = normalize(l + v);
            // the highlight's power of 48 by squaring: a few products where a power is a logarithm and an exponential
            float s1 = max(dot(n, h), 0.0), s2 = s1 * s1, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
            float shine = diffuse > 0.0 ? s16 * s16 * s16 * specular : 0.0;
            vec3 lit = fragColor.rgb * (ambient + diffuse * lightColor) + shine * lightColor;
            finalColor = vec4(mix(lit, fragColor.rgb, clamp(emission, 0.0, 1.0)), fragColor.a);
        }
        """;

    static readonly Matrix4x4 F = Matrix4x4.CreateScale(1, 1, -1);
    static readonly Matrix4x4 DownHalf = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    static readonly Matrix4x4 UpHalf = Matrix4x4.CreateTranslation(0, 0.5f, 0);

    /// <summary>A compiled instanced program with the light's uniforms.</summary>
    sealed class LitProgram
    {
        public readonly Shader Shader;
        public Material Material;
        readonly int _ambient, _lightDir, _lightColor, _viewPos, _viewDir, _orthographic;

        public LitProgram(string vertex, string fragment, string what) : this(Raylib.LoadShaderFromMemory(vertex, fragment))
        {
            if (Shader.Id == 0) throw new InvalidOperationException($"the {what} shader did not compile (GLSL 330 needed)");
        }

        /// <summary>The program, or null where the driver does not compile it.</summary>
        public static LitProgram? TryCreate(string vertex, string fragment)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            return shader.Id == 0 ? null : new LitProgram(shader);
        }

        LitProgram(Shader shader)
        {
            Shader = shader;
            if (Shader.Id == 0) return;
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
            Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _viewDir = Raylib.GetShaderLocation(Shader, "viewDir");
            _orthographic = Raylib.GetShaderLocation(Shader, "orthographic");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        /// <summary>The scene's light and the camera, in the graphics library's (mirrored) space.</summary>
        public void SetLight(Vector3 ambient, Vector3 lightDir, Vector3 lightColor, Vector3 viewPos, Vector3 viewDir, bool orthographic)
        {
            Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
            if (_viewDir >= 0) Raylib.SetShaderValue(Shader, _viewDir, viewDir, ShaderUniformDataType.Vec3);
            if (_orthographic >= 0) Raylib.SetShaderValue(Shader, _orthographic, orthographic ? 1f : 0f, ShaderUniformDataType.Float);
        }
    }

    readonly LitProgram _lit, _sphere, _sphereQuad, _smallSphereQuad;
    readonly Mesh _quad;
    readonly int _locFaceSign;
    /// <summary>The unit primitives by <see cref="MeshSlot"/>.</summary>
    readonly Mesh[] _meshes;
    readonly Fonts _fonts;

    /// <summary>The font atlases the texts are drawn with.</summary>
    public Fonts Fonts => _fonts;
    readonly Textures _textures;
    float _lastFaceSign = float.NaN;

    /// <summary>Draw calls of the last frame's 3D meshes (one per batch).</summary>
    public int MeshDrawCalls { get; private set; }
    /// <summary>Draw calls of the last frame's immediate-mode layer: the user interface, the labels in the scene, the background.</summary>
    public int BatchDrawCalls { get; private set; }

    // the immediate-mode layer's own batch, so that its draw calls can be counted as it is sent
    readonly RenderBatch* _batch;
    /// <summary>Mesh instances drawn in the last frame.</summary>
    public int MeshInstances { get; private set; }
    /// <summary>Triangles of the last frame's 3D meshes.</summary>
    public long MeshTriangles { get; private set; }
    /// <summary>Draw calls for transparent objects beyond which alike ones of about the same depth are drawn together.</summary>
    const int MaxTransparentCalls = 18;

    /// <summary>Off: every sphere is drawn with the tessellated mesh (for comparison).</summary>
    public bool RayCastSpheres { get; set; } = true;

    /// <summary>Ray-cast spheres are drawn on a camera-facing quad (two triangles) instead of an icosahedron (twenty).</summary>
    public bool SphereQuads { get; set; } = true;

    /// <summary>
    /// Spheres drawn out and thin toward the eye (shots) keep the depth of their quad instead of their surface's
    /// (<see cref="MeshSlot.SmallSphere"/>): the rasteriser drops their hidden pixels before shading them, about a
    /// fifth of its work in a busy battle, but where shots overlap each one's whole outline shows over the others
    /// instead of their surfaces meeting, so the storm reads as more separate shots. Off: the look of the game.
    /// </summary>
    public bool ShotsAtQuadDepth { get; set; }

    /// <summary>Set to "icosahedron", the window's renderer starts with <see cref="SphereQuads"/> off.</summary>
    public const string SphereOutlineVariable = "KORVANTA_SPHERE_OUTLINE";

    /// <summary>At most this many instances go into one call; 1 draws every object on its own (for comparison).</summary>
    public int MaxBatch { get; set; } = int.MaxValue;

    /// <summary>Quads the immediate-mode batch holds before it must be sent (a frame's interface is well below).</summary>
    const int BatchQuads = 16384;

    /// <summary>Sends what the immediate-mode batch holds: one draw call per run of one texture and one kind of primitive.</summary>
    void Flush()
    {
        for (int i = 0; i < _batch->DrawCounter; i++)
            if (_batch->Draws[i].VertexCount > 0) BatchDrawCalls++;
        Rlgl.DrawRenderBatchActive();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void GlFlush();

    bool _canSubmit = OperatingSystem.IsLinux();

    /// <summary>
    /// Hands the commands so far to the graphics driver. A software rasteriser starts on them at
    /// once, on its own threads, while this one goes on with the rest of the frame; otherwise it
    /// would begin only when the frame is presented.
    /// </summary>
    void Submit()
    {
        if (!_canSubmit) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _canSubmit = false; }
    }

    /// <param name="fonts">made beforehand (its atlases are rasterised while the window opens)</param>
    public Renderer(string baseDir, Fonts fonts)
    {
        _lit = new LitProgram(VertexShader, FragmentShader, "lit");
        // the surface lies behind the outline's face it is seen through: said so, the depth test can
        // still run before the shading (where the graphics driver knows the hint)
        const string Version = "#version 330\n";
        var hinted = SphereFragmentShader.Replace(Version, Version + "#extension GL_ARB_conservative_depth : require\nlayout (depth_greater) out float gl_FragDepth;\n");
        _sphere = LitProgram.TryCreate(SphereVertexShader, hinted) ?? new LitProgram(SphereVertexShader, SphereFragmentShader, "sphere");
        _sphereQuad = LitProgram.TryCreate(SphereQuadVertexShader, hinted) ?? new LitProgram(SphereQuadVertexShader, SphereFragmentShader, "sphere quad");
        _smallSphereQuad = new LitProgram(SphereQuadVertexShader, SphereFragmentShader.Replace(SurfaceDepth, ""), "small sphere quad");
        _quad = QuadMesh();
        _locFaceSign = Raylib.GetShaderLocation(_lit.Shader, "faceSign");
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);

        _meshes = new Mesh[(int)MeshSlot.Count];
        _meshes[(int)MeshSlot.Cube] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)MeshSlot.Sphere] = ProxyMesh();
        _meshes[(int)MeshSlot.SphereMesh] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)MeshSlot.Cylinder] = SolidMesh(RoundSolids.Cylinder(24));
        _meshes[(int)MeshSlot.Cone] = SolidMesh(RoundSolids.Cone(24));
        _meshes[(int)MeshSlot.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);

        _fonts = fonts;
        _textures = new Textures(Path.Combine(baseDir, "assets"));
        TextMetrics.Measure = _fonts;
    }

    /// <summary>
    /// Asks, before the first frame, for the fonts the scene's texts will be drawn with; they are
    /// rasterised beside and put on the graphics card a few a frame from the first frame on.
    /// </summary>
    public void Prepare(World world, int viewHeight) => _fonts.Prepare(world, viewHeight);

    readonly FrameSnapshot _own = new();

    /// <summary>Takes the scene's frame and draws it at once into the game's area of the window (left, top, width, height in window pixels).</summary>
    public void Draw(World world, int vx, int vy, int vw, int vh)
    {
        Capture(world, _own, vx, vy, vw, vh, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Draw(_own);
    }

    /// <summary>
    /// Takes what the scene shows now into <paramref name="into"/>: the game's area (window pixels) and the window's
    /// size are the ones it will be drawn at. No graphics call: this runs on the thread that steps the scene.
    /// </summary>
    public void Capture(World world, FrameSnapshot into, int vx, int vy, int vw, int vh, int screenWidth, int screenHeight)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        (into.Vx, into.Vy, into.Vw, into.Vh, into.ScreenWidth, into.ScreenHeight) = (vx, vy, vw, vh, screenWidth, screenHeight);
        into.Frame = world.Time.frameCount;
        var cam = Camera.main;
        into.Background = cam?.backgroundColor ?? EColor.black;
        into.HasCamera = cam is not null;
        into.Opaque.Clear();
        into.Transparent.Clear();
        into.Labels.Clear();
        if (cam is not null) Capture3D(world, cam, into);
        CaptureUi(world, into);
        into.CaptureMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Draws a frame taken by <see cref="Capture"/> (on the thread that made the window).</summary>
    public void Draw(FrameSnapshot frame)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _fonts.Upload();
        int vx = frame.Vx, vy = frame.Vy, vw = frame.Vw, vh = frame.Vh, sw = frame.ScreenWidth, sh = frame.ScreenHeight;
        // a landscape window shows the scene across its whole width: the same picture in the
        // middle (the same height, the same centre), more of the world beside it
        var (x3, w3) = vh == sh && sw > sh ? (0, sw) : (vx, vw);
        // a clear costs the software rasteriser next to nothing; a rectangle is shaded pixel by pixel
        if (x3 == 0 && vy == 0 && w3 == sw && vh == sh) Raylib.ClearBackground(ToRl(frame.Background));
        else Raylib.DrawRectangle(x3, vy, w3, vh, ToRl(frame.Background));
        MeshDrawCalls = MeshInstances = BatchDrawCalls = 0;
        MeshTriangles = 0;
        if (frame.HasCamera) Draw3D(frame, x3, vy, w3, vh);
        DrawUi(frame);
        DrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Time the last frame's drawing took on this thread (the commands, not the graphics card's work).</summary>
    public double DrawMilliseconds { get; private set; }

    // ---- 3D ----

    static Matrix4x4 ToRl(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    static Matrix4x4 Projection(in SnapshotCamera cam, float aspect)
    {
        float n = cam.NearClip, f = cam.FarClip;
        if (cam.Orthographic)
        {
            float h = cam.OrthographicSize, w = h * aspect;
            return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, -2 / (f - n), -(f + n) / (f - n), 0, 0, 0, 1);
        }
        float t = 1f / MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        return new Matrix4x4(t / aspect, 0, 0, 0, 0, t, 0, 0, 0, 0, (f + n) / (n - f), 2 * f * n / (n - f), 0, 0, -1, 0);
    }

    void Capture3D(World world, Camera cam, FrameSnapshot into)
    {
        var ct = cam.transform;
        var camPos = ct.position;
        var camFwd = ct.forward;
        into.Camera = new SnapshotCamera(camPos, ct.rotation, camFwd, ct.right, ct.up, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane,
            cam.orthographic, cam.orthographicSize);
        var amb = RenderSettings.ambientLight;
        var lc = RenderSettings.lightColor;
        into.Ambient = new Vector3(amb.r, amb.g, amb.b);
        into.LightDirection = Mirror(Vector3.Normalize(RenderSettings.lightDirection));
        into.LightColor = new Vector3(lc.r, lc.g, lc.b);

        var renderers = world.MeshRenderers.Items;
        float nearClip = RayCastSpheres ? cam.nearClipPlane : float.PositiveInfinity;
        var view = Mirror(camFwd);
        float pixelsPerUnit = !RayCastSpheres || !ShotsAtQuadDepth ? 0 : cam.orthographic ? into.Vh / (2 * cam.orthographicSize)
            : into.Vh / (2 * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
            float depth = Vector3.Dot(r.transform.position - camPos, camFwd);
            (r.IsTransparent ? into.Transparent : into.Opaque).Add(r, depth, nearClip, pixelsPerUnit, view, cam.orthographic);
        }
        // nearest first: hidden pixels fail the depth test before they are shaded
        into.Opaque.SortNearestFirst();
        into.Opaque.BuildGroups();
        // farthest first, each run of alike objects in one call
        into.Transparent.SortFarthestFirst();
        into.Transparent.BuildRuns(MaxTransparentCalls);

        var texts = world.TextMeshes.Items;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.enabled && t.gameObject.activeInHierarchy && !string.IsNullOrEmpty(t.text)) into.Labels.Add(SceneLabel.From(t));
        }
    }

    void Draw3D(FrameSnapshot frame, int vx, int vy, int vw, int vh)
    {
        ref readonly var cam = ref frame.Camera;
        var camWorld = Matrix4x4.CreateFromQuaternion(cam.Rotation) * Matrix4x4.CreateTranslation(cam.Position);
        Matrix4x4.Invert(camWorld, out var view);

        Flush();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.Viewport(vx, Raylib.GetRenderHeight() - (vy + vh), vw, vh);
        Rlgl.SetMatrixProjection(Projection(cam, vw / (float)vh));
        Rlgl.SetMatrixModelView(ToRl(F * view * F));

        foreach (var program in (ReadOnlySpan<LitProgram>)[_lit, _sphere, _sphereQuad, _smallSphereQuad])
            program.SetLight(frame.Ambient, frame.LightDirection, frame.LightColor, Mirror(cam.Position), Mirror(cam.Forward), cam.Orthographic);
        _lastFaceSign = float.NaN;

        float pixelsPerUnit = cam.Orthographic ? vh / (2 * cam.OrthographicSize) : vh / (2 * MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad));
        // opaque pixels replace what is behind them: blending them would only cost time
        Rlgl.DisableColorBlend();
        DrawBatches(frame.Opaque);
        Rlgl.EnableColorBlend();
        Submit();

        Flush();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        _textOnTop = false;
        _labels.Clear();
        for (int i = 0; i < frame.Labels.Count; i++) _labels.Add(PickFont(frame.Labels[i], cam, pixelsPerUnit, i));
        // one run per atlas: the labels in front of everything last, and among the others smaller
        // (farther) sizes first; the order within an atlas is the scene's
        _labels.Sort(LabelOrder);
        foreach (var label in _labels) DrawTextMesh(label, cam, vw / (float)vh, pixelsPerUnit);
        Flush();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        DrawBatches(frame.Transparent);
        Rlgl.EnableDepthMask();

        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    void SetFloat(int loc, float value, ref float last)
    {
        if (value == last) return;
        last = value;
        Raylib.SetShaderValue(_lit.Shader, loc, value, ShaderUniformDataType.Float);
    }

    void DrawBatches(MeshBatches batches)
    {
        for (int g = 0; g < batches.GroupCount; g++)
        {
            var (key, start, count) = batches.Group(g);
            // a mirrored object (an odd number of negative scales) turns its winding round: its outside
            // faces come out as back faces, so the front ones are culled and the normals turned back
            bool sphere = key.Mesh is MeshSlot.Sphere or MeshSlot.SmallSphere;
            bool quad = sphere && SphereQuads;
            // in its outline (the older way, for comparing) a small sphere writes its surface's depth as any other
            var program = !sphere ? _lit : !quad ? _sphere : key.Mesh == MeshSlot.SmallSphere ? _smallSphereQuad : _sphereQuad;
            var mesh = quad ? _quad : _meshes[(int)(sphere ? MeshSlot.Sphere : key.Mesh)];
            if (program == _lit) SetFloat(_locFaceSign, key.Mirrored ? -1 : 1, ref _lastFaceSign);
            // the quad is turned to the camera whatever the object's own winding
            bool flip = key.Mirrored && !quad;
            if (flip) Rlgl.SetCullFace(0);
            fixed (Matrix4x4* m = batches.Matrices)
            {
                for (int at = 0; at < count; at += MaxBatch)
                {
                    int n = Math.Min(MaxBatch, count - at);
                    Raylib.DrawMeshInstanced(mesh, program.Material, m + start + at, n);
                    MeshDrawCalls++;
                }
            }
            MeshInstances += count;
            MeshTriangles += (long)count * mesh.TriangleCount;
            if (flip) Rlgl.SetCullFace(1);
        }
    }

    static Mesh SolidMesh((Vector3[] Positions, Vector3[] Normals, ushort[] Faces) solid)
    {
        var mesh = new Mesh(solid.Positions.Length, solid.Faces.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        solid.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        solid.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        solid.Faces.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The corners (±1, ±1) of the camera-facing quad, its two triangles facing the camera once the vertex shader has placed them.</summary>
    static Mesh QuadMesh()
    {
        var mesh = new Mesh(4, 2);
        mesh.AllocVertices();
        mesh.AllocIndices();
        ((ReadOnlySpan<Vector3>)[new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)]).CopyTo(mesh.VerticesAs<Vector3>());
        ((ReadOnlySpan<ushort>)[0, 2, 1, 0, 3, 2]).CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The ray-cast sphere's outline (<see cref="SphereOutline"/>) as a mesh of shared corners (it needs no normals).</summary>
    static Mesh ProxyMesh()
    {
        var (corners, faces) = SphereOutline.Build();
        var mesh = new Mesh(corners.Length, faces.Length / 3);
        mesh.AllocVertices();
        mesh.AllocIndices();
        corners.CopyTo(mesh.VerticesAs<Vector3>());
        faces.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A mesh renderer's pieces (a capsule has three) as instance matrices in the graphics library's convention.</summary>
    internal static int Pieces(PrimitiveMesh mesh, in Matrix4x4 w, Span<(MeshSlot Slot, Matrix4x4 M)> into)
    {
        switch (mesh)
        {
            case PrimitiveMesh.Cube: into[0] = (MeshSlot.Cube, ToRl(F * w * F)); return 1;
            case PrimitiveMesh.Sphere: into[0] = (MeshSlot.Sphere, ToRl(F * w * F)); return 1;
            case PrimitiveMesh.Plane: into[0] = (MeshSlot.Plane, ToRl(F * w * F)); return 1;
            case PrimitiveMesh.Cylinder: into[0] = (MeshSlot.Cylinder, ToRl(F * DownHalf * w * F)); return 1;
            case PrimitiveMesh.Cone: into[0] = (MeshSlot.Cone, ToRl(F * DownHalf * w * F)); return 1;
            case PrimitiveMesh.Capsule:
                // diameter 1, height 2: a cylinder of height 1 between two half spheres
                into[0] = (MeshSlot.Cylinder, ToRl(F * DownHalf * w * F));
                into[1] = (MeshSlot.Sphere, ToRl(F * UpHalf * w * F));
                into[2] = (MeshSlot.Sphere, ToRl(F * DownHalf * w * F));
                return 3;
            default: return 0;
        }
    }

    bool _textOnTop;

    /// <param name="pixelsPerUnit">screen pixels of one world unit at distance 1 (perspective) or anywhere (orthographic)</param>
    /// <summary>A label to draw this frame with the atlas its size on the screen calls for.</summary>
    /// <param name="Fit">the share of its size the label is drawn at (a line too wide for its room is drawn smaller)</param>
    /// <param name="Narrow">the share of its width the label is drawn at (a line too wide is drawn narrower first)</param>
    internal readonly record struct Label(SceneLabel Text, FontAtlas Font, float Fit, float Narrow, float Distance, int Index);

    readonly List<Label> _labels = new();

    internal static readonly Comparison<Label> LabelOrder = (a, b) =>
    {
        int c = a.Text.AlwaysOnTop.CompareTo(b.Text.AlwaysOnTop);
        if (c == 0) c = a.Font.Font.BaseSize.CompareTo(b.Font.Font.BaseSize);
        if (c == 0) c = a.Text.Bold.CompareTo(b.Text.Bold);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    /// <param name="pixelsPerUnit">screen pixels of one world unit at distance 1 (perspective) or anywhere (orthographic)</param>
    Label PickFont(in SceneLabel t, in SnapshotCamera cam, float pixelsPerUnit, int index)
    {
        bool orthographic = cam.Orthographic;
        // the font size closest to how large the line appears on the screen
        float worldLine = t.FontSize * MathF.Abs(t.LossyScale.Y);
        float distance = MathF.Max(0.1f, Vector3.Dot(t.Position - cam.Position, cam.Forward));
        float onScreen = worldLine * pixelsPerUnit / (orthographic ? 1 : distance);
        // a line that would be drawn smaller than its least size grows to it (and then keeps to its widest)
        float grow = t.MinPixels > onScreen && onScreen > 0 ? t.MinPixels / onScreen : 1f;
        var font = _fonts.Get(Math.Clamp(onScreen * grow, 16, 128), t.Bold);
        float fit = grow, narrow = 1;
        if (t.MaxWidth > 0)
        {
            float widest = WidestLine(font, t.Text.AsSpan()) * t.FontSize / font.Font.BaseSize * grow;
            if (widest > t.MaxWidth)
            {
                narrow = Math.Clamp(t.MaxWidth / widest, MathF.Min(1f, MathF.Max(0.1f, t.Narrowest)), 1f);
                fit = grow * MathF.Min(1f, t.MaxWidth / (widest * narrow));
                if (fit < grow) font = _fonts.Get(Math.Clamp(onScreen * fit, 16, 128), t.Bold);
            }
        }
        return new Label(t, font, fit, narrow, distance, index);
    }

    /// <param name="pixelsPerUnit">screen pixels of one world unit at distance 1 (perspective) or anywhere (orthographic)</param>
    void DrawTextMesh(in Label label, in SnapshotCamera cam, float aspect, float pixelsPerUnit)
    {
        var (t, font, fit, narrow, distance, _) = label;
        bool orthographic = cam.Orthographic;
        var text = t.Text.AsSpan();
        float s = t.FontSize / font.Font.BaseSize;
        Vector3 origin, ax, ay;
        if (t.Facing == TextFacing.Camera)
        {
            var sc = t.LossyScale;
            origin = t.Position;
            ax = cam.Right * sc.X * fit * narrow;
            ay = cam.Up * sc.Y * fit;
            if (t.KeepOnScreen)
            {
                // the half width the view shows at the label's depth, less a small margin
                float half = orthographic ? cam.OrthographicSize * aspect
                    : distance * MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad) * aspect;
                half -= 6f * (orthographic ? 1 : distance) / pixelsPerUnit;
                float width = WidestLine(font, text) * s * MathF.Abs(sc.X) * fit * narrow;
                float left = -width * t.Alignment.Horizontal();
                float x = Vector3.Dot(origin - cam.Position, cam.Right);
                float shift = 0;
                if (width >= 2 * half) shift = -(x + left + width / 2);
                else if (x + left < -half) shift = -half - (x + left);
                else if (x + left + width > half) shift = half - (x + left + width);
                origin += cam.Right * shift;
            }
        }
        else
        {
            var m = t.World;
            origin = m.Translation;
            ax = Vector3.TransformNormal(Vector3.UnitX, m);
            ay = Vector3.TransformNormal(Vector3.UnitY, m) * fit;
            ax *= fit * narrow;
        }
        if (t.AlwaysOnTop != _textOnTop)
        {
            // the state applies to the whole batch: draw what is queued under the old one first
            Flush();
            if (t.AlwaysOnTop) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
            _textOnTop = t.AlwaysOnTop;
        }

        float lineH = t.FontSize;
        float top = TextLines.Count(text) * lineH * (1 - t.Alignment.Vertical());
        float tw = font.Font.Texture.Width, th = font.Font.Texture.Height;
        int pad = font.Font.GlyphPadding;
        var c = ToRl(t.Color);
        int li = 0;
        for (var lines = new TextLines(text); lines.Next(out var line); li++)
        {
            float width = font.PenWidth(line) * s;
            float pen = -width * t.Alignment.Horizontal();
            float lineTop = top - li * lineH;
            for (var runes = line.EnumerateRunes(); runes.MoveNext();)
            {
                int cp = runes.Current.Value;
                int gi = font.GlyphIndex(cp);
                var g = font.Font.Glyphs[gi];
                var rec = font.Font.Recs[gi];
                float advance = (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * s;
                if (cp != ' ')
                {
                    float x0 = pen + (g.OffsetX - pad) * s;
                    float y0 = lineTop - (g.OffsetY - pad) * s;
                    float x1 = x0 + (rec.Width + 2 * pad) * s;
                    float y1 = y0 - (rec.Height + 2 * pad) * s;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                    float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(font.Font.Texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Vertex(origin, ax, ay, x0, y0, u0, v0);
                    Vertex(origin, ax, ay, x0, y1, u0, v1);
                    Vertex(origin, ax, ay, x1, y1, u1, v1);
                    Vertex(origin, ax, ay, x1, y0, u1, v0);
                    Rlgl.End();
                }
                pen += advance;
            }
        }
        Rlgl.SetTexture(0);
    }

    static float WidestLine(FontAtlas font, ReadOnlySpan<char> text)
    {
        float widest = 0;
        for (var lines = new TextLines(text); lines.Next(out var line);) widest = MathF.Max(widest, font.PenWidth(line));
        return widest;
    }

    static void Vertex(Vector3 o, Vector3 ax, Vector3 ay, float x, float y, float u, float v)
    {
        var p = Mirror(o + ax * x + ay * y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- user interface ----

    ScissorArea? _scissor;

    static void CaptureUi(World world, FrameSnapshot into)
    {
        into.Ui.Clear();
        into.HasRing = false;
        var ui = world.GetSystem<UiSystem>();
        if (ui is null) return;
        int vx = into.Vx, vy = into.Vy, vh = into.Vh;
        var windowArea = new Rectangle(0, 0, into.ScreenWidth, into.ScreenHeight);
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.widget is not UiGraphic g || !g.enabled || !g.Exists) continue;
            if (item.hole.IsEmpty)
            {
                CaptureGraphic(into.Ui, g, item, ScissorOf(item.clip == Engine.Rect.Infinite ? null : item.clip, item.canvas, vx, vy, vh), windowArea, vx, vy, vh);
                continue;
            }
            // an inverted image: drawn in the pieces of its area around the mask's hole
            foreach (var piece in item.rect.Intersect(item.clip).Subtract(item.hole))
                CaptureGraphic(into.Ui, g, item, ScissorOf(piece, item.canvas, vx, vy, vh), windowArea, vx, vy, vh);
        }
        if (ui.FocusRing is { } ring)
        {
            into.Ring = CaptureFocusRing(ring, world.Time.realtimeSinceStartup, vx, vy, vh);
            into.HasRing = true;
        }
    }

    void DrawUi(FrameSnapshot frame)
    {
        Rlgl.DisableBackfaceCulling();
        _scissor = null;
        var pieces = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frame.Ui);
        for (int i = 0; i < pieces.Length; i++)
        {
            ref readonly var p = ref pieces[i];
            Scissor(p.Clip);
            switch (p.Kind)
            {
                case UiPieceKind.Image: DrawImage(p); break;
                case UiPieceKind.TurnedImage: DrawTurnedImage(p); break;
                case UiPieceKind.Text: DrawText(p, new Rectangle(0, 0, frame.ScreenWidth, frame.ScreenHeight)); break;
            }
        }
        if (frame.HasRing) DrawFocusRing(frame.Ring);
        Scissor(null);
        Flush();
        Rlgl.EnableBackfaceCulling();
    }

    static readonly RColor RingColor = new(255, 214, 74, 255);
    static readonly RColor RingShade = new(10, 12, 20, 150);

    /// <summary>The keyboard's focus: a gold ring a little outside the widget, softly pulsing, over a dark edge that keeps it seen on light buttons.</summary>
    static FocusRingPiece CaptureFocusRing(UiFocusRing ring, float time, int vx, int vy, int vh)
    {
        const float Outset = 10, Thickness = 7;
        float grow = Outset + Thickness;
        var clip = ring.clip == Engine.Rect.Infinite ? (Engine.Rect?)null
            : new Engine.Rect(ring.clip.x - grow, ring.clip.y - grow, ring.clip.width + 2 * grow, ring.clip.height + 2 * grow);
        float k = ring.canvas.scaleFactor;
        var r = ring.rect;
        var outer = Window(ring.canvas.CanvasToScreen(new Engine.Rect(r.x - Outset, r.y - Outset, r.width + 2 * Outset, r.height + 2 * Outset)), vx, vy, vh);
        float minSide = MathF.Min(outer.Width, outer.Height);
        float roundness = minSide <= 0 ? 0 : Math.Clamp(2 * (ring.cornerRadius + Outset) * k / minSide, 0, 1);
        float thick = MathF.Max(3, Thickness * k);
        float pulse = 0.85f + 0.15f * MathF.Sin(time * 5f);
        return new FocusRingPiece(ScissorOf(clip, ring.canvas, vx, vy, vh), outer, roundness, thick, thick + MathF.Max(2, 3 * k), pulse);
    }

    void DrawFocusRing(in FocusRingPiece ring)
    {
        Scissor(ring.Clip);
        Raylib.DrawRectangleRoundedLinesEx(ring.Outer, ring.Roundness, 0, ring.ShadeThickness, RingShade);
        Raylib.DrawRectangleRoundedLinesEx(ring.Outer, ring.Roundness, 0, ring.Thickness, RingColor with { A = (byte)(255 * ring.Alpha) });
    }

    /// <summary>A canvas's clip rectangle in whole window pixels; null for none.</summary>
    static ScissorArea? ScissorOf(Engine.Rect? clip, Canvas? canvas, int vx, int vy, int vh)
    {
        if (clip is not Engine.Rect cr || canvas is null) return null;
        var s = Window(canvas.CanvasToScreen(cr), vx, vy, vh);
        int x0 = (int)MathF.Round(s.X), y0 = (int)MathF.Round(s.Y);
        int x1 = (int)MathF.Round(s.X + s.Width), y1 = (int)MathF.Round(s.Y + s.Height);
        return new ScissorArea(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void Scissor(ScissorArea? clip)
    {
        if (clip == _scissor) return;
        Flush();
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } a) Raylib.BeginScissorMode(a.X, a.Y, a.Width, a.Height);
    }

    /// <summary>A widget's graphic as a piece of the frame; what lies wholly outside the window (origin top-left, pixels) is left out.</summary>
    static void CaptureGraphic(List<UiPiece> into, UiGraphic g, in UiDrawItem item, ScissorArea? clip, Rectangle windowArea, int vx, int vy, int vh)
    {
        var rect = Window(item.canvas.CanvasToScreen(item.rect), vx, vy, vh);
        float k = item.canvas.scaleFactor;
        switch (g)
        {
            case UiImage img:
                var col = img.drawColor;
                var rt = img.GetComponent<UiRect>();
                float angle = rt?.worldAngle ?? 0;
                bool turned = MathF.Abs(angle) >= 0.01f;
                if (turned ? col.a <= 0.001f : col.a <= 0.001f && img.outlineWidth <= 0) return;
                // an icon's strokes may reach past its square; an outline lies outside the rectangle
                float margin = img.icon != UiIcon.None ? MathF.Max(rect.Width, rect.Height) : MathF.Max(0, img.outlineWidth * k) + 1;
                var piece = new UiPiece
                {
                    Kind = turned ? UiPieceKind.TurnedImage : UiPieceKind.Image, Clip = clip, Rect = rect, Scale = k, Color = col,
                    OutlineColor = img.outlineColor, OutlineWidth = img.outlineWidth, Icon = img.icon, CornerRadius = img.cornerRadius,
                    FillAmount = img.fillAmount, Angle = angle, Texture = img.texture, PreserveAspect = img.preserveAspect,
                };
                if (!turned)
                {
                    if (UiCulling.MayShow(rect, margin, windowArea)) into.Add(piece);
                    break;
                }
                piece.Pivot = Window(item.canvas, rt!.worldPivot, vx, vy, vh);
                if (UiCulling.MayShowTurned(rect, piece.Pivot, margin, windowArea)) into.Add(piece);
                break;
            case UiText text:
                if (string.IsNullOrEmpty(text.text) && text.caretIndex < 0) return;
                var tc = text.drawColor;
                if (tc.a <= 0.001f) return;
                var (lines, size) = text.GetLayout();
                into.Add(new UiPiece
                {
                    Kind = UiPieceKind.Text, Clip = clip, Rect = rect, Scale = k, Color = tc, OutlineColor = text.outlineColor,
                    // a text grows and shrinks with its widgets' scale, as their rectangles do
                    OutlineWidth = text.outlineWidth, Lines = lines, FontSize = size * MathF.Abs(text.transform.lossyScale.Y), LineSpacing = text.lineSpacing, Bold = text.bold,
                    Alignment = text.alignment, Caret = text.caretIndex,
                });
                break;
        }
    }

    /// <summary>A screen rectangle (origin bottom-left of the game's area) in window pixels (origin top-left).</summary>
    static Rectangle Window(Engine.Rect r, int vx, int vy, int vh) => new(vx + r.x, vy + vh - (r.y + r.height), r.width, r.height);

    static Vector2 Window(Canvas canvas, Vector2 canvasPoint, int vx, int vy, int vh)
    {
        var p = canvas.CanvasToScreen(canvasPoint);
        return new Vector2(vx + p.X, vy + vh - p.Y);
    }

    /// <summary>An image turned about its pivot (square corners; an icon turns about its centre).</summary>
    static void DrawTurnedImage(in UiPiece img)
    {
        var rect = img.Rect;
        var c = ToRl(img.Color);
        if (img.Icon != UiIcon.None)
        {
            Icons.Draw(img.Icon, rect, c, img.Angle);
            return;
        }
        // the graphics library turns clockwise on a y-down screen; our angle is counter-clockwise
        var pivot = img.Pivot;
        var origin = new Vector2(pivot.X - rect.X, pivot.Y - rect.Y);
        Raylib.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, rect.Width, rect.Height), origin, -img.Angle, c);
    }

    void DrawImage(in UiPiece img)
    {
        var rect = img.Rect;
        float k = img.Scale;
        var col = img.Color;
        var c = ToRl(col);
        if (img.Icon != UiIcon.None)
        {
            Icons.Draw(img.Icon, rect, c, 0, img.FillAmount);
            return;
        }
        if (img.Texture is not null && _textures.Get(img.Texture) is Texture2D tex)
        {
            var dst = rect;
            if (img.PreserveAspect && tex.Width > 0 && tex.Height > 0)
            {
                float f = MathF.Min(rect.Width / tex.Width, rect.Height / tex.Height);
                dst = new Rectangle(rect.X + (rect.Width - tex.Width * f) / 2, rect.Y + (rect.Height - tex.Height * f) / 2, tex.Width * f, tex.Height * f);
            }
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0, c);
            return;
        }
        float minSide = MathF.Min(rect.Width, rect.Height);
        float radius = img.CornerRadius * k;
        float roundness = minSide <= 0 ? 0 : Math.Clamp(2 * radius / minSide, 0, 1);
        if (col.a > 0.001f)
        {
            if (roundness > 0) Raylib.DrawRectangleRounded(rect, roundness, 0, c);
            else Raylib.DrawRectangleRec(rect, c);
        }
        if (img.OutlineWidth > 0)
        {
            var oc = ToRl(img.OutlineColor);
            float thick = MathF.Max(1, img.OutlineWidth * k);
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 0, thick, oc);
            else Raylib.DrawRectangleLinesEx(rect, thick, oc);
        }
    }

    void DrawText(in UiPiece t, Rectangle windowArea)
    {
        var rect = t.Rect;
        float k = t.Scale;
        var col = t.Color;
        var lines = t.Lines!;
        float px = t.FontSize * k;
        if (px < 1) return;
        var font = _fonts.GetExact(px, t.Bold);
        float scale = px / font.Font.BaseSize;
        var c = ToRl(col);
        float lineH = px * t.LineSpacing;
        float total = px + (lines.Count - 1) * lineH;
        float top = rect.Y + (rect.Height - total) * (1 - t.Alignment.Vertical());
        float h = t.Alignment.Horizontal();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i].AsSpan();
            float w = font.PenWidth(line) * scale;
            float x = MathF.Round(rect.X + (rect.Width - w) * h);
            float y = MathF.Round(top + i * lineH);
            // a line wholly outside the window (a panel slid away) is measured but not sent
            float reach = px * 0.5f + MathF.Max(0, t.OutlineWidth * k);
            if (!UiCulling.MayShow(new Rectangle(x, y, w, px), reach, windowArea)) continue;
            if (line.Length > 0)
            {
                if (t.OutlineWidth > 0)
                {
                    float o = MathF.Max(1, MathF.Round(t.OutlineWidth * k));
                    var oc = ToRl(t.OutlineColor with { a = t.OutlineColor.a * col.a });
                    // the outline is the glyphs of an outlined atlas at the text's own size; drawn
                    // scaled, or wider than an atlas allows, it is the glyphs laid in eight directions
                    var outlined = font.Font.BaseSize == (int)MathF.Round(px) ? font.Outlined((int)o) : null;
                    if (outlined is Texture2D ot) DrawGlyphs(font, ot, line, x, y, scale, oc);
                    else
                        for (int d = 0; d < 8; d++)
                        {
                            float a = d * MathF.PI / 4;
                            DrawGlyphs(font, font.Font.Texture, line, x + MathF.Round(MathF.Cos(a) * o), y + MathF.Round(MathF.Sin(a) * o), scale, oc);
                        }
                }
                DrawGlyphs(font, font.Font.Texture, line, x, y, scale, c);
            }
            if (i == 0 && t.Caret >= 0)
            {
                float cx = x + font.PenWidth(line[..Math.Min(t.Caret, line.Length)]) * scale;
                Raylib.DrawRectangleRec(new Rectangle(cx, y, MathF.Max(2, px * 0.07f), px), c);
            }
        }
    }

    /// <summary>One line of glyphs from the font's atlas (or an outlined copy laid out alike), as the graphics library draws text.</summary>
    static void DrawGlyphs(FontAtlas font, Texture2D texture, ReadOnlySpan<char> line, float x, float y, float scale, RColor tint)
    {
        var f = font.Font;
        float pad = f.GlyphPadding;
        float pen = 0;
        for (var runes = line.EnumerateRunes(); runes.MoveNext();)
        {
            int cp = runes.Current.Value;
            int gi = font.GlyphIndex(cp);
            var g = f.Glyphs[gi];
            var rec = f.Recs[gi];
            if (cp != ' ' && cp != '\t')
            {
                var dst = new Rectangle(x + pen + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, tint);
            }
            pen += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale;
        }
    }

    public static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public void Dispose()
    {
        TextMetrics.Measure = TextMetrics.Estimate;
        _fonts.Dispose();
        _textures.Dispose();
        foreach (var m in _meshes) if (m.VertexCount > 0) Raylib.UnloadMesh(m);
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_sphere.Shader);
        Raylib.UnloadShader(_sphereQuad.Shader);
        Raylib.UnloadShader(_smallSphereQuad.Shader);
        Raylib.UnloadMesh(_quad);
    }
}
