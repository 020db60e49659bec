using System.Numerics;
using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

/// <summary>A translucent colour laid over the whole 3D view by the passes that draw it, instead of by a pass of its own.</summary>
/// <remarks>
/// A card's backdrop covers the screen with one translucent colour. Blending it over the finished view
/// costs a software rasteriser a pass over every pixel; each 3D pass can instead mix its own colour with
/// the backdrop's, to the same result: mixing is affine, so what blends over a mixed pixel with its
/// alpha comes out as if mixed after blending. Held premultiplied: the colour times its alpha, and the alpha.
/// Being affine, the mix is also the same made per vertex and interpolated as made per pixel: the passes mix in
/// their vertex stage, which leaves their fragment stage a plain interpolated colour (a software rasteriser
/// shades such fragments several times faster: a uniform mixed in per pixel cost some 2 ms of its threads a frame).
/// </remarks>
internal static class BackdropTint
{
    /// <summary>No backdrop: colours as they are.</summary>
    public static readonly Vector4 None = Vector4.Zero;

    /// <summary>The uniform and the function a shader mixes its colour with (in the vertex stage where the colour is interpolated unchanged).</summary>
    public const string Glsl = """
        uniform vec4 uTint;
        vec4 tinted(vec4 c) { return vec4(c.rgb * (1.0 - uTint.a) + uTint.rgb, c.a); }
        """;

    /// <summary>A colour mixed on the CPU as <see cref="Glsl"/> mixes it.</summary>
    public static Vector4 Apply(Vector4 colour, Vector4 tint) => new((colour.X * (1f - tint.W)) + tint.X, (colour.Y * (1f - tint.W)) + tint.Y, (colour.Z * (1f - tint.W)) + tint.Z, colour.W);

    /// <summary>Sets the tint of the program in use.</summary>
    public static void Set(GL gl, int location, Vector4 tint) => gl.Uniform4(location, tint.X, tint.Y, tint.Z, tint.W);
}
