using System.Numerics;

namespace Kraw.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// The drawable parts of the running scene (renderers, cameras, lights, screen fades) and its
/// environment (ambient light and fog). Components join while they are active and enabled. Each
/// frame the backend asks for a <see cref="RenderFrame"/>: what every camera sees, culled and lit.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    /// <summary>Lights that reach one camera's picture at once; the nearest win.</summary>
    public const int MaxLights = 8;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _byDepth = new();
    private readonly List<ScreenFade> _fades = new();
    private readonly RenderFrame _frame = new();
    private bool _depthDirty = true;

    // ---- Environment (reset when a scene unloads) --------------------------------------------

    public Color AmbientColor { get; set; } = DefaultAmbient;
    public bool FogEnabled { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.02f, 0.02f, 0.03f);
    public float FogDensity { get; set; } = 0.05f;
    public float FogStart { get; set; }
    public float FogEnd { get; set; } = 50f;

    public static readonly Color DefaultAmbient = new(0.2f, 0.2f, 0.22f);

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ScreenFade> Fades => _fades;

    /// <summary>The first active camera tagged "MainCamera", in the order they became active.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    internal IReadOnlyList<Camera> CamerasByDepth()
    {
        if (_depthDirty)
        {
            _byDepth.Clear();
            _byDepth.AddRange(_cameras);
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

    internal void Add(MeshRenderer r) => Add(_renderers, r, ref r.WorldIndex);
    internal void Remove(MeshRenderer r) => Remove(_renderers, r, ref r.WorldIndex, static (x, i) => x.WorldIndex = i);
    internal void Add(Light l) => Add(_lights, l, ref l.WorldIndex);
    internal void Remove(Light l) => Remove(_lights, l, ref l.WorldIndex, static (x, i) => x.WorldIndex = i);
    internal void Add(ScreenFade f) => Add(_fades, f, ref f.WorldIndex);
    internal void Remove(ScreenFade f) => Remove(_fades, f, ref f.WorldIndex, static (x, i) => x.WorldIndex = i);

    internal void Add(Camera c)
    {
        if (c.WorldIndex >= 0) return;
        c.WorldIndex = 0;
        _cameras.Add(c);
        _depthDirty = true;
    }

    internal void Remove(Camera c)
    {
        if (c.WorldIndex < 0) return;
        c.WorldIndex = -1;
        _cameras.Remove(c);
        _depthDirty = true;
    }

    private static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    private static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        if (index < 0) return;
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
        index = -1;
    }

    protected internal override void Update(float frameTime)
    {
        double now = Runtime.Clock.GameTime;
        for (int i = _fades.Count - 1; i >= 0; i--)
            if (i < _fades.Count) _fades[i].Advance(now);
        // Depth may be changed by scripts at any time; sorting a handful of cameras is cheap.
        _depthDirty = true;
    }

    protected internal override void SceneUnloading(Scene scene)
    {
        foreach (var r in _renderers) r.WorldIndex = -1;
        foreach (var l in _lights) l.WorldIndex = -1;
        foreach (var c in _cameras) c.WorldIndex = -1;
        foreach (var f in _fades) f.WorldIndex = -1;
        _renderers.Clear();
        _lights.Clear();
        _cameras.Clear();
        _byDepth.Clear();
        _fades.Clear();
        AmbientColor = DefaultAmbient;
        FogEnabled = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = new Color(0.02f, 0.02f, 0.03f);
        FogDensity = 0.05f;
        FogStart = 0f;
        FogEnd = 50f;
    }

    /// <summary>What every active camera sees this frame, for a window of the given size; reused from frame to frame.</summary>
    public RenderFrame BuildFrame(int width, int height)
    {
        var frame = _frame;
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

        int mask = camera.CullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            var mesh = renderer.Mesh;
            if (mesh == null || !renderer.IsActiveAndEnabled || (mask & (1 << renderer.Layer)) == 0) continue;
            var materials = renderer.SharedMaterials;
            if (materials.Length == 0) continue;
            var world = renderer.Transform.LocalToWorld;
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            float scale = MathF.Max(MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length()), new Vector3(world.M31, world.M32, world.M33).Length());
            if (!Frustum.SphereVisible(view.Planes, centre, mesh.BoundsRadius * scale)) continue;
            float distance = Vector3.DistanceSquared(centre, view.Position);
            int count = Math.Min(materials.Length, mesh.SubMeshCount);
            for (int s = 0; s < count; s++)
            {
                var material = materials[s];
                if (material == null) continue;
                var item = new DrawItem(renderer, mesh, s, material, world, distance);
                (material.IsTransparent ? view.Transparent : view.Opaque).Add(item);
            }
        }
        view.Transparent.Sort(DrawItem.BackToFront);
        SelectLights(view);
    }

    private void SelectLights(CameraView view)
    {
        view.LightCount = 0;
        Span<float> scores = stackalloc float[MaxLights];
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
            int slot = view.LightCount;
            if (slot == MaxLights)
            {
                if (score >= scores[MaxLights - 1]) continue;
                slot = MaxLights - 1;
            }
            else view.LightCount++;
            while (slot > 0 && scores[slot - 1] > score)
            {
                scores[slot] = scores[slot - 1];
                view.Lights[slot] = view.Lights[slot - 1];
                slot--;
            }
            scores[slot] = score;
            float half = Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * Angles.Deg2Rad;
            float inner = half * (1f - Numbers.Clamp01(light.SpotSoftness));
            view.Lights[slot] = new LightData(light.Type, position, light.Transform.Forward, light.Color, light.Intensity,
                MathF.Max(light.Range, 0.01f), MathF.Cos(half), MathF.Cos(inner));
        }
    }
}

/// <summary>The running scene's ambient light and fog, for scene builders and scripts.</summary>
public static class RenderSettings
{
    private static RenderWorld W => Runtime.Current.System<RenderWorld>();
    public static Color AmbientColor { get => W.AmbientColor; set => W.AmbientColor = value; }
    public static bool Fog { get => W.FogEnabled; set => W.FogEnabled = value; }
    public static FogMode FogMode { get => W.FogMode; set => W.FogMode = value; }
    public static Color FogColor { get => W.FogColor; set => W.FogColor = value; }
    public static float FogDensity { get => W.FogDensity; set => W.FogDensity = value; }
    public static float FogStart { get => W.FogStart; set => W.FogStart = value; }
    public static float FogEnd { get => W.FogEnd; set => W.FogEnd = value; }
}
