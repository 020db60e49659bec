using Junction.Desktop.Rendering;

namespace Junction.Desktop.Tests;

/// <summary>The sprite pictures' smaller levels: each texel the rounded mean of the 2x2 block above it.</summary>
public sealed class MipChainTests
{
    public static TheoryData<int, int, byte[], byte[]> Cases => new()
    {
        // width, height, source texels (one channel value repeated over RGBA), the level below
        { 2, 2, [0, 255, 255, 255], [191] },           // 765 / 4 = 191.25
        { 2, 2, [1, 2, 2, 2], [2] },                   // 7 / 4 = 1.75 rounds up
        { 4, 2, [0, 0, 100, 200, 0, 0, 100, 200], [0, 150] },
        { 1, 4, [10, 20, 30, 50], [15, 40] },          // one column: its pairs
        { 3, 3, [0, 0, 90, 0, 0, 90, 90, 90, 90], [0] }, // an odd side drops its last row and column
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Halve_AveragesEachBlock(int width, int height, byte[] source, byte[] expected)
    {
        var rgba = source.SelectMany(v => new[] { v, v, v, v }).ToArray();
        var (w, h) = MipChain.Below(width, height);
        var below = new byte[w * h * 4];

        MipChain.Halve(rgba, width, height, below);

        Assert.Equal(expected.SelectMany(v => new[] { v, v, v, v }), below);
    }

    [Fact]
    public void Halve_KeepsTheChannelsApart()
    {
        byte[] source = [255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 0, 0, 0, 255, 0];
        var below = new byte[4];

        MipChain.Halve(source, 2, 2, below);

        Assert.Equal([128, 0, 128, 128], below);
    }
}
