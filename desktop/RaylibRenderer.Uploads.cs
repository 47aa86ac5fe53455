/*
 * Puts the engine's meshes and textures on the graphics card and decides when a copy there can be
 * reused. Both Upload methods keep their record in the engine object's BackendData and return it
 * while its owner and version still match. New records are also listed in _meshes or _textures
 * beside a weak reference, so the list does not keep the engine's object alive. Meshes are built
 * by UploadPart, one part for each submesh, or refreshed by UpdateVertices; textures go through
 * LoadTexture.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Raylib_cs;
using EngineMesh = Kraw.Engine.Rendering.Mesh;
using EngineTexture = Kraw.Engine.Rendering.Texture;
using RMesh = Raylib_cs.Mesh;
using RImage = Raylib_cs.Image;

namespace Kraw.Desktop;

/// <summary>Meshes and textures on the graphics card: uploaded once, freed when the engine's copy is gone.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    // ---- Meshes and textures on the graphics card ----------------------------------------------

    // Each knows the renderer (and so the OpenGL context) that uploaded it: a mesh or texture kept
    // from an earlier window is uploaded again, never drawn from a context that is gone.
    private sealed class GpuMesh
    {
        public RaylibRenderer? Owner;
        /// <summary>
        /// The state of the mesh at its last upload. Upload compares these with the mesh to choose
        /// between reuse, a refresh in place and a full upload.
        /// </summary>
        public int Version, ShapeVersion, VertexCount;
        public RMesh[] SubMeshes = [];

        public void Unload()
        {
            foreach (var m in SubMeshes) Raylib.UnloadMesh(m);
            // Emptied so that a second call frees nothing twice; Upload also calls this on a new
            // record, where there is nothing to free.
            SubMeshes = [];
        }
    }

    private sealed class GpuTexture
    {
        public RaylibRenderer? Owner;
        public int Version;
        public Texture2D Texture;
    }

    private GpuMesh? Upload(EngineMesh mesh)
    {
        if (mesh.BackendData is GpuMesh ready && ready.Owner == this)
        {
            if (ready.Version == mesh.Version) return ready;
            // A refresh needs buffers that match mesh.Vertices index by index. Above 65535
            // vertices UploadPart lays them out by triangle corner instead, so such a mesh is
            // uploaded afresh.
            if (ready.ShapeVersion == mesh.ShapeVersion && ready.VertexCount == mesh.Vertices.Length && ready.VertexCount <= ushort.MaxValue
                && ready.SubMeshes.Length == mesh.SubMeshCount)
            {
                // Only the vertices moved (a figure's parts, posed on the CPU): refresh them in place.
                ready.Version = mesh.Version;
                // Each part carries the whole vertex array and differs only in its indices, so all
                // of them need the new vertices.
                foreach (var part in ready.SubMeshes) UpdateVertices(part, mesh);
                return ready;
            }
        }
        var gpu = mesh.BackendData as GpuMesh;
        // Another renderer's record is replaced but not unloaded, because its ids belong to that
        // renderer's OpenGL context and could name something else in this one.
        if (gpu == null || gpu.Owner != this)
        {
            gpu = new GpuMesh { Owner = this };
            mesh.BackendData = gpu;
            _meshes.Add((new WeakReference<EngineMesh>(mesh), gpu));
        }
        gpu.Unload();
        gpu.Version = mesh.Version;
        gpu.ShapeVersion = mesh.ShapeVersion;
        gpu.VertexCount = mesh.Vertices.Length;
        var parts = new RMesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++) parts[s] = UploadPart(mesh, mesh.GetTriangles(s));
        gpu.SubMeshes = parts;
        return gpu;
    }

    /// <summary>Writes a mesh's vertices over those of an indexed part uploaded from it (same count, same triangles).</summary>
    private static void UpdateVertices(RMesh part, EngineMesh mesh)
    {
        int count = part.VertexCount;
        fixed (Vector3* p = mesh.Vertices) Raylib.UpdateMeshBuffer(part, 0, p, count * sizeof(Vector3), 0);
        // Buffers 0, 1 and 2 are Raylib's positions, texture coordinates and normals. An array
        // shorter than the vertices is skipped, since the copy would read past its end; the card
        // then keeps its earlier values.
        if (mesh.UV.Length >= count) fixed (Vector2* p = mesh.UV) Raylib.UpdateMeshBuffer(part, 1, p, count * sizeof(Vector2), 0);
        if (mesh.Normals.Length >= count) fixed (Vector3* p = mesh.Normals) Raylib.UpdateMeshBuffer(part, 2, p, count * sizeof(Vector3), 0);
    }

    /// <summary>
    /// Builds one part from a triangle list. Raylib's indices are 16 bits wide, so a larger mesh is
    /// unrolled to one vertex for each corner: 70000 vertices with 30000 indices become 30000
    /// vertices in 10000 triangles, without indices.
    /// </summary>
    internal static RMesh UploadPart(EngineMesh mesh, int[] triangles)
    {
        var vertices = mesh.Vertices;
        bool indexed = vertices.Length <= ushort.MaxValue;
        int count = indexed ? vertices.Length : triangles.Length;
        var m = new RMesh { VertexCount = count, TriangleCount = triangles.Length / 3 };
        // Allocated by Raylib because UnloadMesh later frees these arrays along with the mesh.
        m.Vertices = Raylib.New<float>((uint)(count * 3));
        m.Normals = Raylib.New<float>((uint)(count * 3));
        m.TexCoords = Raylib.New<float>((uint)(count * 2));
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : triangles[i];
            var p = vertices[v];
            // A vertex without a normal points up, and one without texture coordinates takes the
            // texture's corner.
            var n = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;
            var uv = v < mesh.UV.Length ? mesh.UV[v] : Vector2.Zero;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (indexed)
        {
            m.Indices = Raylib.New<ushort>((uint)triangles.Length);
            // The cast loses nothing: an indexed mesh has at most 65535 vertices, so valid indices
            // end at 65534.
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)triangles[i];
        }
        // Passed by address because Raylib writes the buffer ids into m, which later updates,
        // draws and the unload need.
        Raylib.UploadMesh(&m, false);
        return m;
    }

    private Texture2D Upload(EngineTexture texture)
    {
        if (texture.BackendData is GpuTexture ready && ready.Owner == this && ready.Version == texture.Version) return ready.Texture;
        var gpu = texture.BackendData as GpuTexture;
        if (gpu == null || gpu.Owner != this)
        {
            gpu = new GpuTexture { Owner = this };
            texture.BackendData = gpu;
            _textures.Add((new WeakReference<EngineTexture>(texture), gpu));
        }
        else Raylib.UnloadTexture(gpu.Texture);
        gpu.Version = texture.Version;
        gpu.Texture = LoadTexture(texture);
        return gpu.Texture;
    }

    internal static Texture2D LoadTexture(EngineTexture texture)
    {
        Texture2D loaded;
        // A smoothed texture goes up with its mipmaps, made here rather than by the driver.
        int levels = 1;
        var pixels = texture.PointFilter ? texture.Pixels : MipChain.Build(texture.Pixels, texture.Width, texture.Height, out levels);
        // Pinned only for the load, which copies the pixels to the card. The image borrows managed
        // memory, so it must not go to UnloadImage.
        fixed (byte* data = pixels)
        {
            var image = new RImage { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            loaded = Raylib.LoadTextureFromImage(image);
        }
        // Trilinear filtering blends between mipmap levels and so needs the chain built above; a
        // point-filtered texture has just its one level.
        Raylib.SetTextureFilter(loaded, texture.PointFilter ? TextureFilter.Point : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(loaded, TextureWrap.Repeat);
        return loaded;
    }
}
