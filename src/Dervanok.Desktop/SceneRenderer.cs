using System.Numerics;
using System.Runtime.CompilerServices;
using Dervanok.Platform;
using Raylib_cs;
using PCamera = Dervanok.Platform.Camera;

namespace Dervanok.Desktop;

/// <summary>
/// Draws the 3D view of a world: every active camera in depth order, each over the whole canvas.
/// Meshes that never move are merged once (transformed and lit), and merged again only when that
/// set changes; moving meshes are gathered each frame. For each camera the triangles it can see
/// (inside its view, facing it) go to the GPU in one buffer and one draw call, whatever the number
/// of objects. Window thread only.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Fog is worked out per corner: one value to carry to each pixel instead of a position, which
    // a software rasteriser sets up for every triangle. Large faces are split into smaller ones, so
    // the ground still fades smoothly into the distance.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;
        void main()
        {
            float d = length(vertexPosition - viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            f = f * (2.0 - f);
            fragColor = vec4(mix(vertexColor.rgb, fogColor, f), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private const int SkyBands = 6;

    private const float TerrainAnchorStep = 32f;

    private readonly MeshBatch staticBatch = new();
    private readonly MeshBatch dynamicBatch = new();
    private readonly List<StaticView> staticViews = [];
    private readonly DrawStream movingStream = new();
    private readonly GpuBuffer movingGpu = new();
    private int lastDrawnTriangles;
    private readonly List<PCamera> cameras = [];
    private readonly Shader shader;
    private readonly Shader skyShader;
    private readonly int locMvp;
    private readonly int locViewPos;
    private readonly int locFogColor;
    private readonly int locFogRange;
    private long staticSignature = long.MinValue;
    private int staticWorld;

    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);

        // The sky's bands need their corners' colours only: with raylib's own vertex shader and
        // this fragment shader, not raylib's texture lookup, the software renderer fills each
        // pixel for less.
        skyShader = Raylib.LoadShaderFromMemory(null, FragmentShader);
        locMvp = Raylib.GetShaderLocation(shader, "mvp");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
    }

    /// <summary>Triangles of the static and moving meshes, and those the last camera drew (benchmarks).</summary>
    public int StaticTriangles => staticBatch.TriangleCount;

    public int DynamicTriangles => dynamicBatch.TriangleCount;

    public int DrawnTriangles => lastDrawnTriangles;

    /// <summary>Draw calls of the 3D views since <see cref="Prepare"/> (the frame's so far).</summary>
    public int FrameDrawCalls { get; private set; }

    /// <summary>Triangles drawn by the 3D views since <see cref="Prepare"/>.</summary>
    public int FrameTriangles { get; private set; }

    /// <summary>Times the static set was merged and uploaded.</summary>
    public int StaticRebuilds { get; private set; }

    /// <summary>
    /// Finds this frame's cameras and gathers its meshes. Call once a frame before drawing: the
    /// drawing calls use the cameras found here.
    /// </summary>
    public void Prepare(World world)
    {
        FrameDrawCalls = 0;
        FrameTriangles = 0;
        var light = new LightModel(world.Environment);
        long signature = ScanCamerasAndStaticSet(world, light);
        int worldId = RuntimeHelpers.GetHashCode(world);
        if (signature != staticSignature || worldId != staticWorld)
        {
            staticSignature = signature;
            staticWorld = worldId;
            staticBatch.Clear();
            GatherStatic(world, staticBatch, light);
            staticBatch.TrimToSize();
            StaticRebuilds++;
        }

        // Moving round shapes get the detail the top camera needs (the scope, when it is up).
        var lod = cameras.Count > 0
            ? new DetailView(cameras[^1].Owner.Position, cameras[^1].FieldOfView, ScreenInfo.LogicalHeight)
            : default;
        dynamicBatch.Clear();
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is MeshRenderer { Static: false } r && Drawable(r))
                {
                    dynamicBatch.Add(r, light, lod);
                }
            }
        }
    }

    /// <summary>
    /// Draws every active camera of the world in depth order into the canvas area
    /// <paramref name="box"/> of a target <paramref name="targetWidth"/> × <paramref name="targetHeight"/>
    /// pixels. The current 2D transform must map canvas coordinates to that area (the sky is drawn
    /// through it).
    /// </summary>
    public void DrawCameras(World world, Letterbox box, int targetWidth, int targetHeight)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            // The frame began with a clear of colour and depth: only later cameras clear depth.
            DrawView(world, cameras[i], i, box, targetWidth, targetHeight, cameras[i].DrawSky, clearDepth: i > 0);
        }
    }

    /// <summary>
    /// Draws one camera's view, sky included, as <see cref="DrawCameras"/> does. The area must
    /// have been cleared to the fog colour where the sky is drawn (the sky is painted only above
    /// the horizon), and its depth too unless <paramref name="clearDepth"/>.
    /// </summary>
    public void DrawView(World world, PCamera cam, Letterbox box, int targetWidth, int targetHeight, bool sky, bool clearDepth = false) =>
        DrawView(world, cam, Math.Max(0, cameras.IndexOf(cam)), box, targetWidth, targetHeight, sky, clearDepth);

    private void DrawView(World world, PCamera cam, int slot, Letterbox box, int targetWidth, int targetHeight, bool sky, bool clearDepth)
    {
        int width = box.CanvasWidth;
        int height = box.CanvasHeight;
        var env = world.Environment;
        var eye = cam.Owner.Position;
        var forward = cam.Owner.Forward;
        var up = cam.Owner.Up;
        float fov = Math.Clamp(cam.FieldOfView, 0.1f, 179f);
        if (sky)
        {
            DrawSky(env, forward, fov, width, height, skyShader);
        }

        Rlgl.DrawRenderBatchActive();
        if (clearDepth)
        {
            // Depth from an earlier camera must not hide this one's scene.
            if (BufferClear.Available)
            {
                BufferClear.Depth();
            }
            else
            {
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
        }

        float near = Math.Max(cam.Near, 0.001f);
        float far = Math.Max(cam.Far, near + 0.01f);
        var proj = Raymath.MatrixPerspective(fov * MathF.PI / 180f, width / (double)Math.Max(height, 1), near, far);

        // The engine's +X is to the right of a camera looking along +Z (left-handed); GL's is to
        // the left, so the picture is mirrored in X after projection. That flips the winding of
        // every triangle, so front faces are the clockwise ones here.
        proj = Raymath.MatrixMultiply(proj, Raymath.MatrixScale(-1f, 1f, 1f));
        var view = Raymath.MatrixLookAt(eye, eye + forward, up);
        var mvp = Raymath.MatrixMultiply(view, proj);

        float aspect = width / (float)Math.Max(height, 1);
        var key = new ViewKey(eye, forward, up, fov, aspect, near, far, StaticRebuilds);

        // What a camera sees of the static set stays on the GPU while the camera holds still (a
        // sniper mostly does, while the soldiers walk): only the moving meshes are culled and sent
        // again. Each camera of the frame keeps its own.
        var frustum = new ViewFrustum(eye, forward, up, fov, aspect, near, far);
        var detail = new DetailView(eye, fov, ScreenInfo.LogicalHeight);
        while (staticViews.Count <= slot)
        {
            staticViews.Add(new StaticView());
        }

        var seen = staticViews[slot];
        if (seen.Refresh(key, staticBatch, frustum, detail))
        {
            seen.Gpu.Upload(seen.Stream);
        }

        movingStream.Clear();
        movingStream.AddVisible(dynamicBatch, frustum, detail);
        movingStream.Finish();
        movingGpu.Upload(movingStream);

        // GL counts viewport rows from the bottom.
        Rlgl.Viewport((int)box.OffsetX, targetHeight - (int)MathF.Round(box.OffsetY + box.Height), (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locMvp, mvp);
        var fogColor = new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B) / 255f;
        var fogRange = new Vector2(env.FogStart, Math.Max(env.FogEnd, env.FogStart + 0.01f));
        Rlgl.SetUniform(locViewPos, &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locFogColor, &fogColor, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locFogRange, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        FrameDrawCalls += seen.Gpu.Draw() + movingGpu.Draw();
        lastDrawnTriangles = (seen.Gpu.IndexCount + movingGpu.IndexCount) / 3;
        FrameTriangles += lastDrawnTriangles;
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>
    /// Adds what this frame's 3D views are made of (cameras, the static set, light and sky) to a
    /// digest, after <see cref="Prepare"/>; false when something moving is drawn, so no two frames
    /// can be told alike.
    /// </summary>
    public bool AddStillViews(ref HashCode h, SceneEnvironment env)
    {
        if (dynamicBatch.TriangleCount > 0)
        {
            return false;
        }

        h.Add(staticSignature);
        h.Add(staticWorld);
        h.Add(cameras.Count);
        foreach (var cam in cameras)
        {
            h.Add(cam.Owner.Position);
            h.Add(cam.Owner.Rotation);
            h.Add(cam.FieldOfView);
            h.Add(cam.Near);
            h.Add(cam.Far);
            h.Add(cam.DrawSky);
        }

        h.Add(env.SkyTop);
        h.Add(env.SkyHorizon);
        h.Add(env.FogColor);
        h.Add(env.FogStart);
        h.Add(env.FogEnd);
        h.Add(env.Background);
        return true;
    }

    /// <summary>Whether the first camera paints sky over the whole canvas, so no background is needed under it.</summary>
    public bool SkyCoversCanvas()
    {
        return cameras.Count > 0 && cameras[0].DrawSky;
    }

    /// <summary>The first active camera in draw order, or null.</summary>
    public PCamera? FirstCamera()
    {
        return cameras.Count > 0 ? cameras[0] : null;
    }

    public void Dispose()
    {
        foreach (var v in staticViews)
        {
            v.Gpu.Dispose();
        }

        movingGpu.Dispose();
        Raylib.UnloadShader(shader);
        if (skyShader.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(skyShader);
        }
    }

    /// <summary>
    /// The sky is a gradient over elevation, not over the screen: the horizon stays where it is
    /// when the view tilts, and a narrow scope shows the slice of sky it really looks at.
    /// </summary>
    /// <remarks>
    /// Under the horizon the sky is the fog colour, which the canvas was cleared to: only the bands
    /// from the top down to the one holding the horizon are painted, and without blending (the sky
    /// is opaque), so a level's frame does not fill its ground area twice.
    /// </remarks>
    internal static void DrawSky(SceneEnvironment env, Vector3 forward, float fovDegrees, int width, int height, Shader shader)
    {
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(fovDegrees * MathF.PI / 360f);
        int bands = SkyBandsAbove(height, pitch, tanHalf);
        if (bands == 0)
        {
            return;
        }

        float bandH = height / (float)SkyBands;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        for (int i = 0; i < bands; i++)
        {
            float y0 = i * bandH;
            float y1 = (i + 1) * bandH;
            var c0 = SkyColor(env, ElevationAt(y0, height, pitch, tanHalf));
            var c1 = SkyColor(env, ElevationAt(y1, height, pitch, tanHalf));
            Raylib.DrawRectangleGradientV(0, (int)MathF.Floor(y0), width, (int)MathF.Ceiling(y1) - (int)MathF.Floor(y0), ToColor(c0), ToColor(c1));
        }

        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>How many of the sky's bands, from the top, reach above the horizon (the rest are all fog colour).</summary>
    internal static int SkyBandsAbove(int height, float pitch, float tanHalf)
    {
        float bandH = height / (float)SkyBands;
        int bands = 0;
        while (bands < SkyBands && ElevationAt(bands * bandH, height, pitch, tanHalf) > 0f)
        {
            bands++;
        }

        return bands;
    }

    /// <summary>Elevation in radians of the sight line through canvas row <paramref name="y"/>.</summary>
    internal static float ElevationAt(float y, int height, float pitch, float tanHalf)
    {
        float t = 1f - (2f * y / height);
        return pitch + MathF.Atan(t * tanHalf);
    }

    internal static Rgba SkyColor(SceneEnvironment env, float elevation)
    {
        if (elevation <= 0f)
        {
            // Below the horizon, where no ground is drawn, the haze goes on.
            return env.FogColor;
        }

        float t = MathF.Pow(Math.Clamp(elevation / (MathF.PI * 0.4f), 0f, 1f), 0.55f);
        return Rgba.Lerp(env.SkyHorizon, env.SkyTop, t);
    }

    internal static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static bool Drawable(MeshRenderer r) => r.Enabled && !r.IsDestroyed && r.Owner.ActiveInHierarchy;

    /// <summary>One walk over the world: the active cameras in depth order, and a signature of the static set.</summary>
    private long ScanCamerasAndStaticSet(World world, in LightModel light)
    {
        cameras.Clear();
        long h = 17;
        bool terrain = false;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c is MeshRenderer { Static: true } r && Drawable(r))
                {
                    h = (h * 31) + RuntimeHelpers.GetHashCode(r);
                    h = (h * 31) + r.Owner.PoseVersion;
                    h = (h * 31) + r.Color.GetHashCode();
                    h = (h * 31) + (int)r.Shape;
                }
                else if (c is TerrainSurface t && t.Enabled && !t.IsDestroyed && t.Owner.ActiveInHierarchy)
                {
                    h = (h * 31) + RuntimeHelpers.GetHashCode(t);
                    h = (h * 31) + (t.Field is null ? 0 : RuntimeHelpers.GetHashCode(t.Field));
                    h = (h * 31) + t.DetailFrom.GetHashCode();
                    terrain |= t.DetailFrom is null;
                }
                else if (c is PCamera cam && cam.Enabled && !cam.IsDestroyed && cam.Owner.ActiveInHierarchy)
                {
                    // Insertion keeps creation order among equal depths.
                    int k = cameras.Count;
                    while (k > 0 && cameras[k - 1].Depth > cam.Depth)
                    {
                        k--;
                    }

                    cameras.Insert(k, cam);
                }
            }
        }

        // Terrain without a fixed point of detail is meshed for where the first camera stands:
        // meshed again when it moves a good way (a quarter of a chunk at the finest step).
        if (terrain && cameras.Count > 0)
        {
            var eye = cameras[0].Owner.Position;
            h = (h * 31) + (int)MathF.Floor(eye.X / TerrainAnchorStep);
            h = (h * 31) + (int)MathF.Floor(eye.Y / TerrainAnchorStep);
            h = (h * 31) + (int)MathF.Floor(eye.Z / TerrainAnchorStep);
        }

        h = (h * 31) + light.ToLight.GetHashCode();
        h = (h * 31) + light.Color.GetHashCode();
        h = (h * 31) + light.Ambient.GetHashCode();
        return h;
    }

    private void GatherStatic(World world, MeshBatch batch, in LightModel light)
    {
        Vector3? eye = cameras.Count > 0 ? cameras[0].Owner.Position : null;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is MeshRenderer { Static: true } r && Drawable(r))
                {
                    batch.AddBanded(r, light, eye);
                }
                else if (comps[j] is TerrainSurface t && t.Enabled && !t.IsDestroyed && t.Owner.ActiveInHierarchy)
                {
                    TerrainMesher.Add(batch, t, light, t.DetailFrom ?? eye ?? Vector3.Zero);
                }
            }
        }
    }

    /// <summary>One camera's view of the static set, as it was last culled and uploaded.</summary>
    internal sealed class StaticView
    {
        public readonly DrawStream Stream = new();
        public readonly GpuBuffer Gpu = new();
        private ViewKey? key;

        /// <summary>Culls the static set again unless it was culled for this very view; true when it was (the stream changed).</summary>
        public bool Refresh(in ViewKey view, MeshBatch statics, in ViewFrustum frustum, in DetailView detail)
        {
            if (key == view)
            {
                return false;
            }

            Stream.Clear();
            Stream.AddVisible(statics, frustum, detail);
            Stream.Finish();
            key = view;
            return true;
        }
    }

    /// <summary>Everything a camera's picture of the static set depends on: its view and the static set's version.</summary>
    internal readonly record struct ViewKey(Vector3 Eye, Vector3 Forward, Vector3 Up, float Fov, float Aspect, float Near, float Far, int StaticVersion);
}
