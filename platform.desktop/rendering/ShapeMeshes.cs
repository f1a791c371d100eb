using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The unit shapes on the GPU and the lit material they are drawn with.</summary>
internal sealed unsafe class ShapeMeshes : IDisposable
{
    // raylib's cylinder stands on y = 0; the engine's unit cylinder is centred.
    private static readonly Vector3 CylinderOffset = new(0, -0.5f, 0);

    private readonly Mesh[] _meshes = new Mesh[4];
    private Material _material;

    public ShapeMeshes()
    {
        _meshes[(int)MeshShape.Cube] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = LitShader.Load();
    }

    /// <summary>How the unit mesh of a shape is moved before the object's transform.</summary>
    public static Vector3 MeshOffset(MeshShape shape) => shape == MeshShape.Cylinder ? CylinderOffset : Vector3.Zero;

    public void Draw(MeshShape shape, in Matrix4x4 model, Raylib_cs.Color color, bool mirrored)
    {
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
        // A negative scale turns the faces inside out: cull the other side for that one draw.
        if (mirrored) Rlgl.SetCullFace(0);
        Raylib.DrawMesh(_meshes[(int)shape], _material, model);
        if (mirrored) Rlgl.SetCullFace(1);
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes) Raylib.UnloadMesh(mesh);
        // Unloads our shader with it; raylib's default texture stays.
        Raylib.UnloadMaterial(_material);
    }
}
