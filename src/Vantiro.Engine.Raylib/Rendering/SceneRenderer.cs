/*
 * Draws one camera's view of the GameObject hierarchy with instanced GL calls. Initialize must run
 * first, or Draw only clears; BeginFrame then zeroes the counts, and Draw runs once per camera.
 * Draw stores the camera position, culling mask and frustum planes in fields, because Collect,
 * through Walk and Add, reads them to cull and batch. Collect leaves behind the sorted batch
 * lists, the light and the water level, from which Draw builds the FrameLighting handed to
 * DrawBatches. Batches and GPU meshes outlive the call, and Prune and Dispose free them.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Draws the engine's scene from one camera (the layers its culling mask names): meshes grouped by (mesh, material) and drawn instanced,
/// opaque near to far, then translucent ones and water, then particles, sprites and 3D text.
/// </summary>
/// <remarks>
/// Finds what to draw by walking the hierarchy each frame (inactive branches are skipped whole), into lists
/// and batches kept across frames: a steady frame allocates nothing. Meshes are uploaded on first sight and
/// cached on <see cref="Mesh.BackendHandle"/>; ones unseen for a while are released.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// These three limits are counted in steps of _frame, which advances once per Draw call. With
    /// two cameras a frame, 300 steps pass in 150 screen frames.
    /// </summary>
    private const int PruneEveryFrames = 300;
    private const int KeepBatchFrames = 300;
    private const int KeepMeshFrames = 1800;
    /// <summary>
    /// Low enough that a batch's LowestY in any ordinary scene is not below it, so the Underwater
    /// variant is not chosen when there is no water.
    /// </summary>
    private const float NoWater = -1e9f;

    // Light from above, in front of the tower and a little to the left, as a default sun.
    internal static readonly Vector3 DefaultTowardsLight = Vector3.Normalize(new Vector3(-0.35f, 0.85f, -0.55f));
    internal static readonly Vector3 DefaultLightColor = new(0.66f, 0.65f, 0.62f);
    internal static readonly Vector3 DefaultAmbient = new(0.45f, 0.46f, 0.5f);

    /// <summary>
    /// Finds a batch by its pair, while _allBatches holds the same batches in a list that Prune can
    /// remove from by index. Add and Prune must change both together.
    /// </summary>
    private readonly Dictionary<(GpuMesh Mesh, Material Material), DrawBatch> _lookup = [];
    private readonly List<DrawBatch> _allBatches = [];
    /// <summary>
    /// Batches with at least one visible instance in this Draw; Collect splits them into _opaque
    /// and _translucent.
    /// </summary>
    private readonly List<DrawBatch> _frameBatches = [];
    private readonly List<DrawBatch> _opaque = [];
    private readonly List<DrawBatch> _translucent = [];
    private readonly List<GpuMesh> _meshes = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<SpriteRenderer> _sprites = [];
    private readonly List<TextMesh> _texts = [];
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Material _defaultMaterial = new("Default", Color.white);
    private readonly BillboardDrawer _billboards = new();
    private readonly Dictionary<(ShaderKind Kind, ShaderFeatures Features), SceneShader> _shaders = [];
    private bool _ready;
    private Light? _light;
    private Vector3 _cameraPosition;
    private float _waterLevel = NoWater;
    private Vector3 _waterColor;
    private int _frame;
    /// <summary>
    /// All bits set means all layers; Draw replaces it with the camera's mask before Collect reads
    /// it.
    /// </summary>
    private int _cullingMask = -1;

    /// <summary>Instanced draw calls in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh instances drawn in the last frame (after culling to the view).</summary>
    public int InstancesDrawn { get; private set; }

    public void Initialize()
    {
        // The variants every scene uses, compiled before the first frame; others on first use.
        ShaderFor(ShaderKind.Lit, ShaderFeatures.None);
        ShaderFor(ShaderKind.Lit, ShaderFeatures.Underwater);
        ShaderFor(ShaderKind.Unlit, ShaderFeatures.None);
        ShaderFor(ShaderKind.Unlit, ShaderFeatures.Underwater);
        ShaderFor(ShaderKind.Water, ShaderFeatures.None);
        _billboards.Initialize();
        // Set last, so an exception while compiling a shader leaves Draw clearing only.
        _ready = true;
    }

    /// <summary>Starts a frame's counts; call once a frame before the cameras draw.</summary>
    public void BeginFrame()
    {
        DrawCalls = 0;
        InstancesDrawn = 0;
    }

    /// <summary>
    /// Clears as <paramref name="camera"/> says and draws its view (the layers of its culling mask) into the current
    /// target of <paramref name="targetSize"/> pixels. The camera's field of view and aspect are what the centred
    /// column of <paramref name="columnSize"/> pixels shows; the rest of the target shows more of the scene around it.
    /// </summary>
    /// <remarks>Without a camera, clears to a dark grey.</remarks>
    public void Draw(Camera? camera, Vector2 targetSize, Vector2 columnSize)
    {
        _frame++;
        if (camera is null || !_ready)
        {
            Rl.ClearBackground(new RlColor(18, 20, 28, 255));
            return;
        }

        var background = camera.backgroundColor;
        if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            Rl.ClearBackground(ToRl(background with { a = 1f }));
        }
        else
        {
            // Depth only: the colour mask keeps what the cameras before and the UI have drawn.
            Rlgl.DrawRenderBatchActive();
            // ClearScreenBuffers clears colour and depth together, so the mask is what spares the
            // colour. It must be lifted again straight after, or the meshes would write depth but
            // no colour.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        _cullingMask = camera.cullingMask;

        var ct = camera.transform;
        _cameraPosition = ct.position;
        // A positive camera aspect wins over the column's own shape. The height is raised to at
        // least 1, so an empty column cannot divide by zero.
        var columnAspect = camera.aspect > 0f ? camera.aspect : columnSize.X / Math.Max(1f, columnSize.Y);
        var (left, right, bottom, top) = ScreenFit.ExtendView(Math.Clamp(camera.fieldOfView, 1f, 179f), columnAspect, (int)targetSize.X, (int)targetSize.Y);
        var near = Math.Max(0.01f, camera.nearClipPlane);
        // Keeps the depth range from being empty or reversed: near 5 with far 2 gives far 5.01.
        var far = Math.Max(near + 0.01f, camera.farClipPlane);
        var view = ViewMatrices.View(_cameraPosition, ct.rotation);
        var projection = ViewMatrices.Frustum(left, right, bottom, top, near, far);
        // Row-vector order: a point goes through the view first and the projection second, so
        // swapping the factors would break both drawing and culling.
        var viewProjection = view * projection;
        // Must come before Collect, since Add tests bounding spheres against these planes.
        ViewMatrices.FrustumPlanes(viewProjection, _planes);

        Collect();

        // Built after Collect, which finds the light and water level used here. The light's
        // forward is negated to point towards it, and intensity scales its direct colour but not
        // the ambient. Fog takes the background colour. Time wraps at 3600 while still a double,
        // so the float keeps fine steps (about 0.00024 near 3600).
        var lighting = new FrameLighting(
            viewProjection,
            _cameraPosition,
            _light is null ? DefaultTowardsLight : SafeNormalize(-_light.transform.forward, DefaultTowardsLight),
            _light is null ? DefaultLightColor : ToVector(_light.color) * _light.intensity,
            _light is null ? DefaultAmbient : ToVector(_light.ambient),
            ToVector(background),
            camera.fogEnd > camera.fogStart ? new Vector2(camera.fogStart, camera.fogEnd) : Vector2.Zero,
            _waterLevel,
            _waterColor,
            (float)(Time.timeAsDouble % 3600.0));

        // Flushes shapes raylib still has queued, so they are drawn under the state they were
        // queued for and not with the depth test on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawBatches(_opaque, lighting);
        // Translucent surfaces are still tested against the opaque depth but write none, so they
        // do not hide one another or the billboards that follow.
        Rlgl.DisableDepthMask();
        DrawBatches(_translucent, lighting);
        DrawBillboards(view, projection, ct.right, ct.up);
        // Depth writes must be back on before the next camera, because a GL clear obeys the depth
        // mask and would leave the old depth in place.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();

        if (_frame % PruneEveryFrames == 0)
        {
            Prune();
        }
    }

    /// <summary>
    /// A batch owns only its instance buffer, not its mesh, so the two are freed separately.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in _allBatches)
        {
            b.Dispose();
        }

        _allBatches.Clear();
        _lookup.Clear();
        foreach (var m in _meshes)
        {
            Release(m);
        }

        _meshes.Clear();
        _billboards.Dispose();
        foreach (var shader in _shaders.Values)
        {
            shader.Dispose();
        }

        _shaders.Clear();
        _ready = false;
    }

    private static Vector3 ToVector(Color c) => new(c.r, c.g, c.b);

    /// <summary>
    /// Clamps before the byte cast, which would otherwise wrap: 1.2 gives 306 and so 255, where a
    /// bare cast would give 50.
    /// </summary>
    private static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    /// <summary>
    /// Water counts as translucent whatever its alpha. The small margin below 1 lets rounding error
    /// in an opaque colour pass as opaque.
    /// </summary>
    private static bool IsTranslucent(Material m) => m.shader == ShaderKind.Water || m.GetColor("_Color").a < 0.999f;

    // Few batches a frame: an insertion sort allocates nothing (List.Sort with a comparison would).
    private static void SortBy(List<DrawBatch> list, bool nearestFirst)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && (nearestFirst ? list[j].Nearest > item.Nearest : list[j].Nearest < item.Nearest))
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private void Collect()
    {
        _light = null;
        _frameBatches.Clear();
        _opaque.Clear();
        _translucent.Clear();
        _particles.Clear();
        _sprites.Clear();
        _texts.Clear();
        var roots = World.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i].transform);
        }

        _waterLevel = NoWater;
        for (var i = 0; i < _frameBatches.Count; i++)
        {
            var b = _frameBatches[i];
            // The highest water sets both level and colour: surfaces at 2 and 5 give level 5 and
            // the second one's colour. On a tie the first batch found stays.
            if (b.Material.shader == ShaderKind.Water && b.SurfaceY > _waterLevel)
            {
                _waterLevel = b.SurfaceY;
                var c = b.Material.GetColor("_Color");
                _waterColor = new Vector3(c.r, c.g, c.b) * 0.85f;
            }

            if (IsTranslucent(b.Material))
            {
                _translucent.Add(b);
            }
            else
            {
                // Sorting instances changes only the drawing order, which opaque results do not
                // depend on. Translucent batches keep their instances in hierarchy order and are
                // ordered only as whole batches.
                b.SortFrontToBack();
                _opaque.Add(b);
            }
        }

        SortBy(_opaque, nearestFirst: true);
        SortBy(_translucent, nearestFirst: false);
    }

    /// <summary>
    /// Visits a parent before its children. Testing activeSelf is enough, because returning here
    /// also skips everything below an inactive object.
    /// </summary>
    private void Walk(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed)
        {
            return;
        }

        var components = go.Components;
        // The mask hides only this object's own components; its children are still walked and
        // tested by their own layers.
        var drawn = (_cullingMask & (1 << go.layer)) != 0;
        for (var i = 0; drawn && i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { enabled: true, IsDestroyed: false } mr:
                    Add(mr);
                    break;
                case SpriteRenderer { enabled: true, IsDestroyed: false } sr:
                    _sprites.Add(sr);
                    break;
                case TextMesh { enabled: true, IsDestroyed: false } tm:
                    _texts.Add(tm);
                    break;
                case ParticleSystem { enabled: true, IsDestroyed: false, particleCount: > 0 } ps:
                    _particles.Add(ps);
                    break;
                // The first enabled light in walk order lights the whole view. One on a layer
                // outside the camera's mask is not considered.
                case Light { enabled: true, IsDestroyed: false } light when _light is null:
                    _light = light;
                    break;
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i]);
        }
    }

    private void Add(MeshRenderer renderer)
    {
        var mesh = renderer.mesh;
        if (mesh is null || mesh.triangles.Length == 0)
        {
            return;
        }

        var gpu = GetGpuMesh(mesh);
        // Marked before culling, so a mesh that is merely out of view stays uploaded while its
        // renderer is still walked. Its batch ages, as only visible instances refresh that.
        gpu.LastUsedFrame = _frame;
        var m = renderer.transform.localToWorldMatrix;
        var centre = Vector3.Transform(gpu.Centre, m);
        // The length of the longest matrix row, which is the largest axis scale. Scales 1, 3 and 2
        // give squares 1, 9 and 4, so a radius of 0.5 is tested as 1.5.
        var scale = MathF.Sqrt(MathF.Max(
            (m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13),
            MathF.Max((m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23), (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33))));
        if (!ViewMatrices.SphereVisible(_planes, centre, gpu.Radius * scale))
        {
            return;
        }

        var material = renderer.sharedMaterial ?? _defaultMaterial;
        if (!_lookup.TryGetValue((gpu, material), out var batch))
        {
            batch = new DrawBatch(gpu, material);
            _lookup[(gpu, material)] = batch;
            _allBatches.Add(batch);
        }

        // The first visible instance in this Draw empties what the previous camera or frame left.
        // It also enters the batch in _frameBatches exactly once.
        if (batch.LastUsedFrame != _frame)
        {
            batch.Clear();
            batch.LastUsedFrame = _frame;
            _frameBatches.Add(batch);
        }

        // Only water needs a surface height; Collect does not read SurfaceY for other materials,
        // so 0 will do.
        var top = material.shader == ShaderKind.Water ? Vector3.Transform(new Vector3(gpu.Centre.X, gpu.MaxY, gpu.Centre.Z), m).Y : 0f;
        batch.Add(m, Vector3.DistanceSquared(centre, _cameraPosition), top);
    }

    /// <summary>
    /// The vertex arrays are read at upload only. The same copy is returned until BackendHandle is
    /// cleared or replaced.
    /// </summary>
    private GpuMesh GetGpuMesh(Mesh mesh)
    {
        // A handle left by an earlier window belongs to a GL context that is gone.
        if (mesh.BackendHandle is GpuMesh existing && existing.Owner == this)
        {
            return existing;
        }

        var gpu = GpuMesh.Upload(mesh, this);
        mesh.BackendHandle = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    private void DrawBatches(List<DrawBatch> batches, in FrameLighting lighting)
    {
        SceneShader? bound = null;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            var material = batch.Material;
            // One dipping instance decides for the whole batch: at water level 2, instances
            // reaching down to 5 and 1.5 give LowestY 1.5, so both are drawn with the Underwater
            // variant.
            var features = material.shader != ShaderKind.Water && batch.LowestY < lighting.WaterLevel ? ShaderFeatures.Underwater : ShaderFeatures.None;
            if (material.stripes)
            {
                features |= ShaderFeatures.Stripes;
            }

            var shader = ShaderFor(material.shader, features);
            // ShaderFor returns the same object for the same key, so comparing references is
            // enough to skip Begin between neighbouring batches. Batches are ordered by distance,
            // so a shader may begin more than once in a pass.
            if (shader != bound)
            {
                shader.Begin(lighting);
                bound = shader;
            }

            shader.SetBaseColor(material.GetColor("_Color"));
            if (material.shader == ShaderKind.Water)
            {
                // Without a colour of its own, deep water takes the fog colour, which is the
                // camera's background.
                shader.SetDeepColor(material.HasProperty("_FogColor") ? material.GetColor("_FogColor") : new Color(lighting.FogColor.X, lighting.FogColor.Y, lighting.FogColor.Z));
            }

            var vbo = batch.Upload();
            if (Rlgl.EnableVertexArray(batch.Mesh.Vao))
            {
                shader.BindInstances(vbo, 0);
                batch.Mesh.DrawInstanced(batch.Count);
                Rlgl.DisableVertexArray();
                DrawCalls++;
                InstancesDrawn += batch.Count;
            }
        }

        if (bound is not null)
        {
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableShader();
        }
    }

    private SceneShader ShaderFor(ShaderKind kind, ShaderFeatures features)
    {
        // Dropping the flag before the lookup keeps water from compiling a second variant under
        // another key.
        if (kind == ShaderKind.Water)
        {
            features &= ~ShaderFeatures.Underwater;
        }

        if (!_shaders.TryGetValue((kind, features), out var shader))
        {
            shader = new SceneShader(ShaderSources.Fragment(kind, features));
            _shaders[(kind, features)] = shader;
        }

        return shader;
    }

    private void DrawBillboards(in Matrix4x4 view, in Matrix4x4 projection, Vector3 right, Vector3 up)
    {
        if (_particles.Count == 0 && _sprites.Count == 0 && _texts.Count == 0)
        {
            return;
        }

        // The 2D drawing that follows relies on these matrices, so they are put back at the end.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();

        // rlgl keeps raylib's column-vector matrices: System.Numerics row-vector ones go in transposed.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Flat cards can face away from the camera or be mirrored by a negative scale, and culling
        // would make those vanish.
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _particles.Count; i++)
        {
            _billboards.DrawParticles(_particles[i], right, up);
        }

        for (var i = 0; i < _sprites.Count; i++)
        {
            _billboards.DrawSprite(_sprites[i]);
        }

        for (var i = 0; i < _texts.Count; i++)
        {
            _billboards.DrawText(_texts[i], right, up);
        }

        // rlgl applies the matrices when it flushes, so the queued quads must go out before the
        // saved ones return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private void Prune()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. A batch last
        // used at step 10 survives the pass at 300 (age 290) and goes at 600 (age 590).
        for (var i = _allBatches.Count - 1; i >= 0; i--)
        {
            var b = _allBatches[i];
            if (_frame - b.LastUsedFrame > KeepBatchFrames)
            {
                b.Dispose();
                _lookup.Remove((b.Mesh, b.Material));
                _allBatches.RemoveAt(i);
            }
        }

        // Comes after the batches, so a mesh whose last batch has just gone can be released in the
        // same pass.
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            var m = _meshes[i];
            if (_frame - m.LastUsedFrame > KeepMeshFrames && !UsedByBatch(m))
            {
                Release(m);
                _meshes.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// A batch draws through its mesh's vertex array, so a mesh must outlive the batches that refer
    /// to it.
    /// </summary>
    private bool UsedByBatch(GpuMesh mesh)
    {
        foreach (var b in _allBatches)
        {
            if (b.Mesh == mesh)
            {
                return true;
            }
        }

        return false;
    }

    private static void Release(GpuMesh mesh)
    {
        // The handle may already point to another renderer's upload of the same Mesh; only a
        // handle to this copy is cleared.
        if (mesh.Source.BackendHandle == mesh)
        {
            mesh.Source.BackendHandle = null;
        }

        mesh.Dispose();
    }
}
