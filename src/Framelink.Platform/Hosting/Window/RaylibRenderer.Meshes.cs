using System.Numerics;
using Framelink.Platform.Scene;
using Raylib_cs;
using Color = Framelink.Platform.Graphics.Color;
using Camera3D = Framelink.Platform.Scene.Camera3D;

namespace Framelink.Platform.Hosting.Window;

/// <summary>The 3D pass: meshes through the camera's view and projection, depth-tested.</summary>
sealed partial class RaylibRenderer
{
    void DrawMeshes(Camera3D cam)
    {
        Rlgl.DrawRenderBatchActive();
        var view = cam.View;
        // The window library takes column-vector matrices; System.Numerics builds row-vector ones.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.Projection((float)width / height)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var mr in content.Meshes)
        {
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(mr.Node.WorldMatrix * view));
            DrawMesh(mr);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    void DrawMesh(MeshRenderer mr)
    {
        var mesh = mr.Mesh!;
        var tex = mr.TextureOverride ?? mesh.Texture;
        var tint = mr.Tint;
        var b = mesh.BaseColor;
        var (cr, cg, cb, ca) = new Color(tint.R * b.R, tint.G * b.G, tint.B * b.B, tint.A * b.A).ToBytes();
        Rlgl.Begin(DrawMode.Triangles);
        // After Begin: starting a draw of a new mode resets its texture to the default one.
        Rlgl.SetTexture(tex is null ? Rlgl.GetTextureIdDefault() : textures.Get(tex).Id);
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            // The batch can fill up between triangles; checking first keeps a triangle in one batch.
            Rlgl.CheckRenderBatchLimit(3);
            for (int j = 0; j < 3; j++)
            {
                int i = idx[t + j];
                Rlgl.Color4ub(cr, cg, cb, ca);
                if (i < mesh.Uvs.Length) Rlgl.TexCoord2f(mesh.Uvs[i].X, mesh.Uvs[i].Y);
                if (i < mesh.Normals.Length) Rlgl.Normal3f(mesh.Normals[i].X, mesh.Normals[i].Y, mesh.Normals[i].Z);
                var p = mesh.Positions[i];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
