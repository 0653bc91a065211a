using System.Numerics;
using Raylib_cs;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// Draws many meshes with one shader kept bound. Raylib's DrawMesh binds and unbinds the
/// program around every mesh, and with a shadow map bound that makes llvmpipe revalidate its
/// textures each time: about 35 µs per draw instead of a few.
/// Call inside a 3D mode; matrices are System.Numerics (row-vector) model matrices.
/// </summary>
internal sealed unsafe class MeshPass
{
    private Matrix4x4 _viewProjection;
    private int _mvp, _model, _normal, _colour;

    /// <summary>Binds the shader; its locations of "mvp", "matModel", "matNormal" and "colDiffuse" may be -1.</summary>
    public void Begin(Shader shader, int mvp, int model, int normal, int colour)
    {
        Rlgl.DrawRenderBatchActive();
        // Raylib keeps matrices in the column-vector form: transpose into the row-vector one.
        _viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        _mvp = mvp;
        _model = model;
        _normal = normal;
        _colour = colour;
        Rlgl.EnableShader(shader.Id);
    }

    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4 world, Vector4 colour)
    {
        if (_colour >= 0) Rlgl.SetUniform(_colour, &colour, (int)ShaderUniformDataType.Vec4, 1);
        Draw(mesh, world);
    }

    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4 world)
    {
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(world * _viewProjection));
        if (_model >= 0) Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(world));
        if (_normal >= 0)
        {
            // Raylib's normal matrix, transpose(inverse(model)), in its own form is inverse(world).
            Matrix4x4.Invert(world, out var inverse);
            Rlgl.SetUniformMatrix(_normal, inverse);
        }
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }
}
