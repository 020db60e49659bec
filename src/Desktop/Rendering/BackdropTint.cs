using System.Numerics;
using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

/// <summary>A translucent colour laid over the whole 3D view by the passes that draw it, instead of by a pass of its own.</summary>
/// <remarks>
/// A card's backdrop covers the screen with one translucent colour. Blending it over the finished view
/// costs a software rasteriser a pass over every pixel; each 3D pass can instead mix its own colour with
/// the backdrop's, to the same result: mixing is affine, so what blends over a mixed pixel with its
/// alpha comes out as if mixed after blending. Held premultiplied: the colour times its alpha, and the alpha.
/// </remarks>
internal static class BackdropTint
{
    /// <summary>No backdrop: colours as they are.</summary>
    public static readonly Vector4 None = Vector4.Zero;

    /// <summary>The uniform and the function a fragment shader mixes its colour with.</summary>
    public const string Glsl = """
        uniform vec4 uTint;
        vec4 tinted(vec4 c) { return vec4(c.rgb * (1.0 - uTint.a) + uTint.rgb, c.a); }
        """;

    /// <summary>Sets the tint of the program in use.</summary>
    public static void Set(GL gl, int location, Vector4 tint) => gl.Uniform4(location, tint.X, tint.Y, tint.Z, tint.W);
}
