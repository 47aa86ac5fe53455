using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// The drawable parts of the running scene (renderers, cameras, lights, screen fades) and its
/// environment (ambient light and fog). Components join while they are active and enabled. Each
/// frame the backend asks for a <see cref="RenderFrame"/>: what every camera sees, culled and lit.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    /// <summary>Lights that light one draw at once; the nearest of those that reach it win.</summary>
    public const int MaxLights = 8;
    /// <summary>Lights that one camera's picture may hold in all.</summary>
    public const int MaxVisibleLights = 32;

    private readonly IndexedSet<MeshRenderer> _renderers = new(static r => ref r.SystemIndex);
    private readonly IndexedSet<Light> _lights = new(static l => ref l.SystemIndex);
    // In the order they became active: the main camera is the first, and equal depths keep it.
    private readonly IndexedSet<Camera> _cameras = new(static c => ref c.SystemIndex);
    private readonly List<Camera> _byDepth = new();
    private readonly IndexedSet<ScreenFade> _fades = new(static f => ref f.SystemIndex);
    private readonly IndexedSet<FigureBatch> _figures = new(static f => ref f.FigureIndex);
    private readonly IndexedSet<SkinnedMeshRenderer> _skins = new(static s => ref s.SkinIndex);
    private readonly IndexedSet<VisibilityRoom> _rooms = new(static r => ref r.SystemIndex);
    private readonly IndexedSet<Portal> _portals = new(static p => ref p.SystemIndex);
    private readonly RenderFrame _frame = new();
    private readonly StaticBatches _static = new();
    private readonly Light[] _selected = new Light[MaxVisibleLights];
    private Func<Vector3, Vector3, ulong>? _roomsOf;
    private bool _builtWithRooms;
    private bool _depthDirty = true;

    /// <summary>Whether meshes that never move are merged by material at the scene's first frame (see <see cref="StaticBatches"/>).</summary>
    public bool StaticBatching { get; set; } = true;

    /// <summary>Whether figures with a <see cref="FigureBatch"/> draw their parts merged, one call per material.</summary>
    public bool FigureBatching
    {
        get => _figureBatching;
        set
        {
            if (_figureBatching == value) return;
            _figureBatching = value;
            if (!value) foreach (var f in _figures.AsSpan()) f.Release();
        }
    }
    private bool _figureBatching = true;

    /// <summary>Whether a scene's rooms hide what lies in rooms the camera cannot see through any open portal (<see cref="VisibilityRoom"/>).</summary>
    public bool RoomCulling { get; set; } = true;

    /// <summary>Whether renderers are drawn only within their camera distances (<see cref="MeshRenderer.DrawFrom"/>,
    /// <see cref="MeshRenderer.DrawTo"/>); off, everything is drawn in its nearest version at any distance, as
    /// before distances mattered, for comparing the two.</summary>
    public bool DrawRanges { get; set; } = true;

    public ReadOnlySpan<VisibilityRoom> Rooms => _rooms.AsSpan();
    public ReadOnlySpan<Portal> Portals => _portals.AsSpan();

    /// <summary>Whether rooms decide what is drawn: a scene with rooms (no more than a mask holds), and culling on.</summary>
    private bool UsesRooms => RoomCulling && _rooms.Count > 0 && _rooms.Count <= RoomVisibility.MaxRooms;

    /// <summary>How many merged meshes draw things that never move, and how many renderers they stand for.</summary>
    public int StaticBatchCount => _static.Batches.Count;
    public int StaticallyBatchedRenderers
    {
        get
        {
            int count = 0;
            foreach (var r in _renderers.AsSpan()) if (r.BatchedSubMeshes != 0) count++;
            return count;
        }
    }

    /// <summary>How the 3-D picture is finished: as drawn unless the game sets the player's look (<see cref="FilmLook.Default"/> until he changes it).</summary>
    public FilmLook Film { get; set; } = FilmLook.Plain;

    /// <summary>What the shadows may cost; <see cref="ShadowSettings.Off"/> draws none.</summary>
    public ShadowSettings Shadows { get; set; } = ShadowSettings.Medium;

    /// <summary>Ambient light and fog (reset when a scene unloads).</summary>
    public RenderEnvironment Environment { get; } = new();

    public ReadOnlySpan<MeshRenderer> Renderers => _renderers.AsSpan();
    public ReadOnlySpan<Light> Lights => _lights.AsSpan();
    public ReadOnlySpan<ScreenFade> Fades => _fades.AsSpan();

    /// <summary>The first active camera tagged "MainCamera", in the order they became active.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras.AsSpan())
                if (c.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    internal IReadOnlyList<Camera> CamerasByDepth()
    {
        if (_depthDirty)
        {
            _byDepth.Clear();
            foreach (var c in _cameras.AsSpan()) _byDepth.Add(c);
            // Stable: equal depths keep the order they became active in.
            for (int i = 1; i < _byDepth.Count; i++)
            {
                var c = _byDepth[i];
                int j = i - 1;
                while (j >= 0 && _byDepth[j].Depth > c.Depth) { _byDepth[j + 1] = _byDepth[j]; j--; }
                _byDepth[j + 1] = c;
            }
            _depthDirty = false;
        }
        return _byDepth;
    }

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(FigureBatch f) => _figures.Add(f);
    internal void Remove(FigureBatch f) => _figures.Remove(f);
    internal void Add(SkinnedMeshRenderer s) => _skins.Add(s);
    internal void Remove(SkinnedMeshRenderer s) => _skins.Remove(s);

    public ReadOnlySpan<SkinnedMeshRenderer> Skins => _skins.AsSpan();
    internal void Add(VisibilityRoom r)
    {
        if (!_rooms.Add(r)) return;
        RoomsChanged();
    }

    internal void Remove(VisibilityRoom r)
    {
        if (!_rooms.Remove(r)) return;
        RoomsChanged();
    }

    internal void Add(Portal p) => _portals.Add(p);
    internal void Remove(Portal p) => _portals.Remove(p);

    /// <summary>Each room takes the bit of its place; the batches, which keep their rooms' bits, are merged anew.</summary>
    private void RoomsChanged()
    {
        var rooms = _rooms.AsSpan();
        for (int i = 0; i < rooms.Length; i++) rooms[i].Bit = i + 1;
        if (_static.Built) _static.Clear();
    }

    private List<(Vector3 Min, Vector3 Max)> RoomBounds()
    {
        var bounds = new List<(Vector3 Min, Vector3 Max)>(_rooms.Count);
        foreach (var room in _rooms.AsSpan()) bounds.Add(room.Bounds);
        return bounds;
    }

    private ulong RoomsOf(Vector3 min, Vector3 max) => UsesRooms ? RoomVisibility.MaskOf(_rooms.AsSpan(), min, max) : ulong.MaxValue;

    internal void Add(ScreenFade f) => _fades.Add(f);
    internal void Remove(ScreenFade f) => _fades.Remove(f);

    internal void Add(Camera c)
    {
        if (_cameras.Add(c)) _depthDirty = true;
    }

    internal void DepthChanged() => _depthDirty = true;

    internal void Remove(Camera c)
    {
        if (_cameras.RemoveKeepingOrder(c)) _depthDirty = true;
    }

    protected internal override void Update(float frameTime)
    {
        double now = Runtime.Clock.GameTime;
        for (int i = _fades.Count - 1; i >= 0; i--)
            if (i < _fades.Count) _fades[i].Advance(now);
    }

    protected internal override void SceneUnloading(Scene scene)
    {
        _static.Clear();
        _renderers.Clear();
        _lights.Clear();
        _cameras.Clear();
        _byDepth.Clear();
        _fades.Clear();
        _figures.Clear();
        _skins.Clear();
        _rooms.Clear();
        _portals.Clear();
        Environment.Reset();
    }

    /// <summary>What every active camera sees this frame, for a window of the given size; reused from frame to frame.</summary>
    public RenderFrame BuildFrame(int width, int height)
    {
        var frame = _frame;
        // The batches keep the rooms they were merged for: switching room culling merges them anew.
        if (_static.Built && _builtWithRooms != UsesRooms) _static.Clear();
        _builtWithRooms = UsesRooms;
        if (!StaticBatching) { if (_static.Built) _static.Clear(); }
        else if (!_static.Built) _static.Build(_renderers.AsSpan(), _roomsOf ??= RoomsOf, _rooms.Count > 0 ? RoomBounds() : null, LampsReaching());
        else _static.Validate();
        if (_figureBatching) foreach (var f in _figures.AsSpan()) f.Update();
        foreach (var s in _skins.AsSpan()) s.Pose();
        if (Shadows.Enabled) NoteSettledRenderers();
        frame.Reset(this, width, height);
        var cameras = CamerasByDepth();
        for (int i = 0; i < cameras.Count; i++) BuildView(frame.NextView(), cameras[i], width, height);
        for (int i = 0; i < _fades.Count; i++)
        {
            var fade = _fades[i];
            if (fade.Cover <= 0f) continue;
            var camera = fade.GetComponent<Camera>();
            bool onView = false;
            if (camera != null)
                for (int v = 0; v < frame.ViewCount; v++)
                    if (frame.Views[v].Camera == camera) { frame.Views[v].Fades.Add(fade); onView = true; }
            if (!onView && camera == null) frame.OverlayFades.Add(fade);
        }
        return frame;
    }

    private void BuildView(CameraView view, Camera camera, int width, int height)
    {
        view.Camera = camera;
        view.View = camera.ViewMatrix;
        view.Projection = camera.ProjectionMatrix;
        view.ViewProjection = view.View * view.Projection;
        view.Position = camera.Transform.Position;
        var r = camera.Rect;
        view.PixelX = (int)MathF.Round(r.X * width);
        view.PixelWidth = (int)MathF.Round(r.Width * width);
        view.PixelHeight = (int)MathF.Round(r.Height * height);
        view.PixelY = height - (int)MathF.Round((r.Y + r.Height) * height);
        Frustum.FromMatrix(view.ViewProjection, view.Planes);

        SelectLights(view);
        int mask = camera.CullingMask;
        bool rooms = UsesRooms;
        ulong seen = rooms ? RoomVisibility.Seen(_rooms.AsSpan(), _portals.AsSpan(), view.Position, view.ViewProjection) : ulong.MaxValue;
        view.RoomsSeen = seen;
        var batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if ((mask & (1 << batch.Layer)) == 0 || (batch.RoomMask & seen) == 0) continue;
            var mesh = batch.Mesh;
            if (!Frustum.SphereVisible(view.Planes, mesh.BoundsCenter, mesh.BoundsRadius)) continue;
            float distance = Vector3.DistanceSquared(mesh.BoundsCenter, view.Position);
            if (DrawRanges ? !batch.DrawnFrom(view.Position) : batch.DrawFrom > 0f) continue;
            view.Opaque.Add(new DrawItem(null, mesh, 0, batch.Material, Matrix4x4.Identity, distance, LightsReaching(view, mesh.BoundsMin, mesh.BoundsMax)));
        }
        if (_figureBatching)
            foreach (var figure in _figures.AsSpan())
            {
                var groups = figure.Groups;
                for (int g = 0; g < groups.Count; g++)
                {
                    var group = groups[g];
                    var mesh = group.Mesh;
                    if ((mask & (1 << group.Layer)) == 0 || mesh.Vertices.Length == 0) continue;
                    if (!Frustum.SphereVisible(view.Planes, mesh.BoundsCenter, mesh.BoundsRadius)) continue;
                    if (rooms && (RoomVisibility.MaskOf(_rooms.AsSpan(), mesh.BoundsMin, mesh.BoundsMax) & seen) == 0) continue;
                    float distance = Vector3.DistanceSquared(mesh.BoundsCenter, view.Position);
                    view.Opaque.Add(new DrawItem(null, mesh, 0, group.Material, Matrix4x4.Identity, distance, LightsReaching(view, mesh.BoundsMin, mesh.BoundsMax)));
                }
            }
        foreach (var skin in _skins.AsSpan())
        {
            var mesh = skin.Posed;
            if (mesh == null || (mask & (1 << skin.Layer)) == 0) continue;
            if (!Frustum.SphereVisible(view.Planes, mesh.BoundsCenter, mesh.BoundsRadius)) continue;
            if (rooms && (RoomVisibility.MaskOf(_rooms.AsSpan(), mesh.BoundsMin, mesh.BoundsMax) & seen) == 0) continue;
            float distance = Vector3.DistanceSquared(mesh.BoundsCenter, view.Position);
            uint lights = LightsReaching(view, mesh.BoundsMin, mesh.BoundsMax);
            var materials = skin.SharedMaterials;
            for (int s = 0; s < Math.Min(materials.Length, mesh.SubMeshCount); s++)
            {
                var material = materials[s];
                if (material == null) continue;
                var item = new DrawItem(null, mesh, s, material, Matrix4x4.Identity, distance, lights);
                (material.IsTransparent ? view.Transparent : view.Opaque).Add(item);
            }
        }
        for (int i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            var mesh = renderer.Mesh;
            if (mesh == null || !renderer.IsActiveAndEnabled || (mask & (1 << renderer.Layer)) == 0) continue;
            var materials = renderer.SharedMaterials;
            if (materials.Length == 0) continue;
            int count = Math.Min(materials.Length, mesh.SubMeshCount);
            ulong batched = renderer.BatchedSubMeshes | renderer.FigureSubMeshes;
            if (batched != 0 && (count >= 64 || batched == (1UL << count) - 1)) continue;
            var world = renderer.Transform.LocalToWorld;
            var (centre, radius) = WorldSphere(mesh, world);
            if (!Frustum.SphereVisible(view.Planes, centre, radius)) continue;
            float distance = Vector3.DistanceSquared(centre, view.Position);
            if (DrawRanges ? !renderer.DrawnFrom(view.Position) : renderer.DrawFrom > 0f) continue;
            var (min, max) = StaticBatches.WorldBounds(mesh, world);
            if (rooms && (RoomVisibility.MaskOf(_rooms.AsSpan(), min, max) & seen) == 0) continue;
            uint lights = LightsReaching(view, min, max);
            for (int s = 0; s < count; s++)
            {
                var material = materials[s];
                if (material == null || (batched & (1UL << s)) != 0) continue;
                var item = new DrawItem(renderer, mesh, s, material, world, distance, lights);
                (material.IsTransparent ? view.Transparent : view.Opaque).Add(item);
            }
        }
        view.Opaque.Sort(DrawItem.FrontToBack);
        view.Transparent.Sort(DrawItem.BackToFront);
        BuildShadows(view, camera);
    }

    /// <summary>How far into a lamp's room box a draw must reach to be lit by it: the light fades out over
    /// the box's last 0.1 m, so within a millimetre of its edge it is a hundredth of itself at most.</summary>
    private const float ReachEdge = 1e-3f;

    /// <summary>The view's lights whose reach touches a box (a spot light's cone, not just its range), the nearest first, up to what one draw takes.</summary>
    private static uint LightsReaching(CameraView view, Vector3 min, Vector3 max)
    {
        uint mask = 0;
        int taken = 0;
        for (int i = 0; i < view.VisibleLightCount && taken < MaxLights; i++)
        {
            if (!Reaches(view.VisibleLights[i], min, max)) continue;
            mask |= 1u << i;
            taken++;
        }
        return mask;
    }

    /// <summary>Whether a light's reach touches a box: a lamp's range, its room's walls and a spot light's cone; the moon's everywhere.</summary>
    private static bool Reaches(in LightData light, Vector3 min, Vector3 max)
    {
        if (light.Type == LightType.Directional) return true;
        var nearest = Vector3.Clamp(light.Position, min, max);
        if (Vector3.DistanceSquared(light.Position, nearest) > light.Range * light.Range) return false;
        // Beyond its room's walls a lamp lights nothing, and at their middle, where the next room's
        // floor and ceiling begin, its light has faded to nothing already (the shader's edge of its box).
        if (max.X <= light.ReachMin.X + ReachEdge || max.Y <= light.ReachMin.Y + ReachEdge || max.Z <= light.ReachMin.Z + ReachEdge
            || min.X >= light.ReachMax.X - ReachEdge || min.Y >= light.ReachMax.Y - ReachEdge || min.Z >= light.ReachMax.Z - ReachEdge) return false;
        return light.Type != LightType.Spot || ConeReaches(light, (min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    /// <summary>
    /// For merging things that never move: which of the scene's lamps (the first 64 that shine) reach a
    /// box, so that only what the same lamps light is merged, and no part of a batch pays for a lamp
    /// that lights another part.
    /// </summary>
    private Func<Vector3, Vector3, ulong> LampsReaching()
    {
        var lamps = new List<LightData>();
        foreach (var light in _lights.AsSpan())
        {
            if (lamps.Count == 64) break;
            if (!light.IsActiveAndEnabled || light.Intensity <= 0f || light.Type == LightType.Directional) continue;
            var position = light.Transform.Position;
            float half = Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * Angles.Deg2Rad;
            var (reachMin, reachMax) = Room(light, position);
            lamps.Add(new LightData(light.Type, position, light.Transform.Forward, light.Color, light.Intensity,
                MathF.Max(light.Range, 0.01f), MathF.Cos(half), MathF.Cos(half), reachMin, reachMax));
        }
        return (min, max) =>
        {
            ulong mask = 0;
            for (int i = 0; i < lamps.Count; i++)
                if (Reaches(lamps[i], min, max)) mask |= 1UL << i;
            return mask;
        };
    }

    /// <summary>Whether a spot light's cone (its outer edge) meets a sphere: the sphere's centre lies within its radius of the cone's surface or inside it.</summary>
    private static bool ConeReaches(in LightData spot, Vector3 centre, float radius)
    {
        var toCentre = centre - spot.Position;
        float lengthSquared = toCentre.LengthSquared();
        if (lengthSquared <= radius * radius) return true;
        float along = Vector3.Dot(toCentre, spot.Direction);
        float across = MathF.Sqrt(MathF.Max(lengthSquared - along * along, 0f));
        float cos = spot.CosOuter, sin = MathF.Sqrt(MathF.Max(1f - cos * cos, 0f));
        // The distance from the centre to the cone's side, negative inside it.
        return across * cos - along * sin <= radius;
    }

    private void SelectLights(CameraView view)
    {
        view.VisibleLightCount = 0;
        Span<float> scores = stackalloc float[MaxVisibleLights];
        var lights = view.VisibleLights;
        var selected = _selected;
        for (int i = 0; i < _lights.Count; i++)
        {
            var light = _lights[i];
            if (!light.IsActiveAndEnabled || light.Intensity <= 0f) continue;
            var position = light.Transform.Position;
            float score;
            if (light.Type == LightType.Directional) score = -1f;
            else
            {
                if (!Frustum.SphereVisible(view.Planes, position, light.Range)) continue;
                score = MathF.Max(0f, Vector3.Distance(position, view.Position) - light.Range) - light.Intensity * 0.01f;
            }
            int slot = view.VisibleLightCount;
            if (slot == MaxVisibleLights)
            {
                if (score >= scores[MaxVisibleLights - 1]) continue;
                slot = MaxVisibleLights - 1;
            }
            else view.VisibleLightCount++;
            while (slot > 0 && scores[slot - 1] > score)
            {
                scores[slot] = scores[slot - 1];
                selected[slot] = selected[slot - 1];
                slot--;
            }
            scores[slot] = score;
            selected[slot] = light;
        }
        // The lights with shadow maps go first, in their order (directional first, then the nearest),
        // so each draw finds its shadowed lights at the head of its own.
        int shadowed = 0, limit = Math.Min(Shadows.MaxShadowedLights, ShadowSettings.MaxMaps);
        for (int i = 0; i < view.VisibleLightCount && shadowed < limit; i++)
        {
            var light = selected[i];
            if (!light.Shadows || light.Type == LightType.Point) continue;
            for (int j = i; j > shadowed; j--) selected[j] = selected[j - 1];
            selected[shadowed++] = light;
        }
        view.ShadowCount = shadowed;
        for (int i = 0; i < view.VisibleLightCount; i++)
        {
            var light = selected[i];
            var position = light.Transform.Position;
            float half = Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * Angles.Deg2Rad;
            float inner = half * (1f - Numbers.Clamp01(light.SpotSoftness));
            var (reachMin, reachMax) = Room(light, position);
            lights[i] = new LightData(light.Type, position, light.Transform.Forward, light.Color, light.Intensity,
                MathF.Max(light.Range, 0.01f), MathF.Cos(half), MathF.Cos(inner), reachMin, reachMax);
        }
        view.LightCount = Math.Min(view.VisibleLightCount, MaxLights);
        Array.Copy(lights, view.Lights, view.LightCount);
    }

    /// <summary>The box a light may light: a point lamp that stops at walls, its room (found again once it moved); else everywhere.</summary>
    private (Vector3 Min, Vector3 Max) Room(Light light, Vector3 position)
    {
        if (light.Type != LightType.Point || !light.StopsAtWalls) return (new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));
        if (float.IsNaN(light.RoomFoundAt.X) || Vector3.DistanceSquared(light.RoomFoundAt, position) > 1e-4f || light.RoomFoundFor != light.Range)
        {
            var physics = Runtime.TryGetSystem<Physics.PhysicsWorld>();
            (light.RoomMin, light.RoomMax) = physics != null
                ? physics.RoomAround(position, light.Range)
                : (new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));
            light.RoomFoundAt = position;
            light.RoomFoundFor = light.Range;
        }
        return (light.RoomMin, light.RoomMax);
    }

    /// <summary>The shadow maps of the view's shadowed lights: each fitted, with every opaque draw that can cast into it.</summary>
    private void BuildShadows(CameraView view, Camera camera)
    {
        for (int s = 0; s < view.ShadowCount; s++)
        {
            var shadow = view.Shadows[s];
            ref readonly var light = ref view.VisibleLights[s];
            shadow.LightIndex = s;
            shadow.Casters.Clear();
            if (light.Type == LightType.Directional)
                shadow.FitDirectional(light.Direction, view.Position, camera.Transform.Forward, camera.FieldOfView, MathF.Max(view.PixelWidth, 1) / (float)MathF.Max(view.PixelHeight, 1),
                    Shadows.Distance, Shadows.DirectionalResolution);
            else
                shadow.FitSpot(light.Position, light.Direction, _selected[s].SpotAngle, light.Range, Shadows.SpotResolution);
            AddCasters(shadow, camera.CullingMask);
            shadow.Sign();
        }
    }

    private void AddCasters(ShadowView shadow, int mask)
    {
        var batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            var mesh = batch.Mesh;
            // Shadows keep the near versions at every distance, so what a kept map holds does not change as the camera walks.
            if ((mask & (1 << batch.Layer)) == 0 || !batch.Material.CastsShadowsNow || batch.DrawFrom > 0f) continue;
            if (shadow.Reaches(mesh.BoundsCenter, mesh.BoundsRadius)) shadow.Casters.Add(new DrawItem(null, mesh, 0, batch.Material, Matrix4x4.Identity, 0f));
        }
        AddRenderers(shadow, mask, settled: true);
        shadow.FirstMoving = shadow.Casters.Count;
        if (_figureBatching)
            foreach (var figure in _figures.AsSpan())
            {
                var groups = figure.Groups;
                for (int g = 0; g < groups.Count; g++)
                {
                    var group = groups[g];
                    var mesh = group.Mesh;
                    if ((mask & (1 << group.Layer)) == 0 || mesh.Vertices.Length == 0 || !group.Material.CastsShadowsNow) continue;
                    if (shadow.Reaches(mesh.BoundsCenter, mesh.BoundsRadius)) shadow.Casters.Add(new DrawItem(null, mesh, 0, group.Material, Matrix4x4.Identity, 0f));
                }
            }
        foreach (var skin in _skins.AsSpan())
        {
            var mesh = skin.Posed;
            if (mesh == null || (mask & (1 << skin.Layer)) == 0 || !shadow.Reaches(mesh.BoundsCenter, mesh.BoundsRadius)) continue;
            var materials = skin.SharedMaterials;
            for (int s = 0; s < Math.Min(materials.Length, mesh.SubMeshCount); s++)
                if (materials[s] is { CastsShadowsNow: true } material) shadow.Casters.Add(new DrawItem(null, mesh, s, material, Matrix4x4.Identity, 0f));
        }
        AddRenderers(shadow, mask, settled: false);
    }

    /// <summary>A renderer whose transform has not changed for this many frames counts as still for the shadow maps.</summary>
    private const int SettledAfter = 30;

    /// <summary>Notes, once a frame, how long each renderer's transform has stayed as it is.</summary>
    private void NoteSettledRenderers()
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            int version = renderer.Transform.Version;
            if (version == renderer.SeenVersion) { if (renderer.SettledFrames < SettledAfter) renderer.SettledFrames++; }
            else { renderer.SeenVersion = version; renderer.SettledFrames = 0; }
        }
    }

    private void AddRenderers(ShadowView shadow, int mask, bool settled)
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            var mesh = renderer.Mesh;
            if (mesh == null || !renderer.IsActiveAndEnabled || (mask & (1 << renderer.Layer)) == 0 || renderer.DrawFrom > 0f) continue;
            if ((renderer.SettledFrames >= SettledAfter) != settled) continue;
            var materials = renderer.SharedMaterials;
            int count = Math.Min(materials.Length, mesh.SubMeshCount);
            if (count == 0) continue;
            ulong batched = renderer.BatchedSubMeshes | renderer.FigureSubMeshes;
            if (batched != 0 && (count >= 64 || batched == (1UL << count) - 1)) continue;
            var world = renderer.Transform.LocalToWorld;
            var (centre, radius) = WorldSphere(mesh, world);
            if (!shadow.Reaches(centre, radius)) continue;
            for (int s = 0; s < count; s++)
            {
                var material = materials[s];
                if (material == null || (batched & (1UL << s)) != 0 || !material.CastsShadowsNow) continue;
                shadow.Casters.Add(new DrawItem(renderer, mesh, s, material, world, 0f));
            }
        }
    }

    private static (Vector3 Centre, float Radius) WorldSphere(Mesh mesh, in Matrix4x4 world)
    {
        var centre = Vector3.Transform(mesh.BoundsCenter, world);
        float scale = MathF.Max(MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length()), new Vector3(world.M31, world.M32, world.M33).Length());
        return (centre, mesh.BoundsRadius * scale);
    }
}
