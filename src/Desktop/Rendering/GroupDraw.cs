using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// A shader bound once, with the camera's matrix (for meshes in world space or placed per instance)
/// and optionally one texture, for several draws in a row. A software GL checks its whole pipeline
/// again at every shader bind: raylib's mesh calls bind and release the shader each time, which cost
/// more than a small mesh's triangles.
/// </summary>
internal static class GroupDraw
{
    public static unsafe void Begin(Shader shader, uint texture = 0)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        if (texture == 0) return;
        int unit = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Where an instanced shader reads its per-instance matrix (set when the shader was loaded).</summary>
    public static unsafe int InstanceAttribute(Shader shader) => shader.Locs[(int)ShaderLocationIndex.MatrixModel];

    public static void End(bool textured)
    {
        if (textured) Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }
}
